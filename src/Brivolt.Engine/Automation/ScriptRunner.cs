using System.Globalization;
using Brivolt.Engine.Testing;
using Brivolt.Engine.UI;

namespace Brivolt.Engine.Automation;

/// <summary>
/// Plays an <see cref="AutomationScript"/> against a running host, one step per frame at the start of each frame.
/// Objects are named by <see cref="ObjectPath"/>. Actions wait (up to the current timeout) for their object to be
/// active and interactable (and a <c>select</c> for its option to exist); expect lines wait for their condition. When the script ends or a line fails, the runner asks the host to quit.
/// Exit codes: 0 passed, 1 a line failed (2, a script that cannot be read, comes from <see cref="AutomationScript.Load"/>).
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>The timeout of expect lines unless a <c>timeout</c> line sets another.</summary>
    public const double DefaultTimeoutSeconds = 10;

    private readonly EngineHost _host;
    private readonly AutomationScript _script;
    private readonly TextWriter _output;
    private int _index;
    private double _lineStarted = double.NaN;
    private double _timeout = DefaultTimeoutSeconds;

    /// <summary>Prepares a run; call <see cref="Attach"/> to start it.</summary>
    public ScriptRunner(EngineHost host, AutomationScript script, TextWriter output)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _script = script ?? throw new ArgumentNullException(nameof(script));
        _output = output ?? throw new ArgumentNullException(nameof(output));
    }

    /// <summary>Where the run stands.</summary>
    public ScriptOutcome Outcome { get; private set; }

    /// <summary>0 when every line passed, 1 when one failed (or the run did not finish).</summary>
    public int ExitCode => Outcome == ScriptOutcome.Passed ? 0 : 1;

    /// <summary>The failure report, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Starts the run: from now on each frame of the host plays the script.</summary>
    public ScriptRunner Attach()
    {
        _host.FrameStarting += OnFrame;
        return this;
    }

    private void OnFrame(EngineHost host)
    {
        if (Outcome != ScriptOutcome.Running)
        {
            return;
        }

        // Several quick lines (timeout, comments) may pass in one frame; an action or a wait ends the frame's turn.
        while (_index < _script.Lines.Count)
        {
            var line = _script.Lines[_index];
            if (double.IsNaN(_lineStarted))
            {
                _lineStarted = host.Time.NowPrecise;
            }

            var (done, problem, endTurn) = Play(line);
            if (!done)
            {
                if (problem is not null && (problem.Fatal || host.Time.NowPrecise - _lineStarted >= _timeout))
                {
                    Fail(line, problem.Expected, problem.Found);
                }

                return;
            }

            _index++;
            _lineStarted = double.NaN;
            if (endTurn)
            {
                return;
            }
        }

        Outcome = ScriptOutcome.Passed;
        _output.WriteLine($"PASSED: {_script.Lines.Count} lines.");
        host.App.Quit();
    }

    private (bool Done, Problem? Problem, bool EndTurn) Play(ScriptLine line)
    {
        switch (line.Command)
        {
            case "click":
                return Act(UiActions.Click(_host, line.Path!), $"click on '{line.Path}'");
            case "type":
                return Act(UiActions.Type(_host, line.Path!, line.Text), $"an input field '{line.Path}' to type in");
            case "submit":
                return Act(UiActions.Submit(_host, line.Path!), $"an input field '{line.Path}' to submit");
            case "select":
                return Act(UiActions.Select(_host, line.Path!, line.Text), $"a drop-down '{line.Path}' with the option \"{Show(line.Text)}\"");
            case "set":
                var value = float.Parse(line.Text, CultureInfo.InvariantCulture);
                return Act(UiActions.SetValue(_host, line.Path!, value), $"a slider '{line.Path}' to set to {line.Text}");
            case "key":
                _host.InjectKeyDown(line.Name);
                return (true, null, true);
            case "wait":
                var seconds = double.Parse(line.Name, CultureInfo.InvariantCulture);
                return _host.Time.NowPrecise - _lineStarted + 1e-6 >= seconds ? (true, null, false) : (false, null, true);
            case "timeout":
                _timeout = double.Parse(line.Name, CultureInfo.InvariantCulture);
                return (true, null, false);
            case "expect":
                return Expect(UiActions.TextOf(_host, line.Path!) is var text && text == line.Text, $"'{line.Path}' shows \"{Show(line.Text)}\"", FoundText(line.Path!, text));
            case "expect-contains":
                var shown = UiActions.TextOf(_host, line.Path!);
                return Expect(shown is not null && shown.Contains(line.Text, StringComparison.Ordinal), $"'{line.Path}' contains \"{Show(line.Text)}\"", FoundText(line.Path!, shown));
            case "expect-active":
                return Expect(line.Path!.Resolve(_host.Scenes, out var missing) is not null, $"'{line.Path}' active", missing);
            case "expect-inactive":
                return Expect(line.Path!.Find(_host.Scenes) is null, $"'{line.Path}' inactive or absent", $"'{line.Path}' is active");
            case "expect-interactable":
                return ExpectInteractable(line.Path!, wanted: true);
            case "expect-not-interactable":
                return ExpectInteractable(line.Path!, wanted: false);
            case "expect-scene":
                return Expect(_host.Scenes.ActiveSceneName == line.Name, $"scene '{line.Name}'", $"scene '{_host.Scenes.ActiveSceneName}'");
            case "expect-log":
                return Expect(_host.Log.Contains(line.Text), $"a log line containing \"{Show(line.Text)}\"", $"{_host.Log.WrittenCount} log lines, none containing it");
            case "screenshot":
                if (!_host.RequestScreenshot(line.Text))
                {
                    _output.WriteLine($"line {line.Number}: screenshot {line.Text}: skipped (no window; headless).");
                }

                return (true, null, true);
            default:
                return (false, new Problem($"a known command", $"'{line.Command}'", Fatal: true), true);
        }
    }

    // An object that is missing or no control fails both ways, so a misspelt name never passes as "not interactable".
    private (bool, Problem?, bool) ExpectInteractable(ObjectPath path, bool wanted)
    {
        var expected = $"'{path}' {(wanted ? "interactable" : "active but not interactable")}";
        if (path.Resolve(_host.Scenes, out var missing) is not { } target)
        {
            return Expect(false, expected, missing);
        }

        if (target.GetComponent<Selectable>() is not { } control)
        {
            return Expect(false, expected, $"'{path}' is not a control");
        }

        return Expect(control.IsInteractableNow == wanted, expected, $"'{path}' is {(wanted ? "not " : string.Empty)}interactable");
    }

    private static (bool, Problem?, bool) Act(string? error, string expected) =>
        error is null ? (true, null, true) : (false, new Problem(expected, error), true);

    private static (bool, Problem?, bool) Expect(bool ok, string expected, string found) =>
        ok ? (true, null, false) : (false, new Problem(expected, found), true);

    private static string FoundText(ObjectPath path, string? text) =>
        text is null ? $"no active object named '{path}' that shows a text" : $"\"{Show(text)}\"";

    private static string Show(string text) => text.Replace("\n", "\\n", StringComparison.Ordinal);

    private void Fail(ScriptLine line, string expected, string found)
    {
        Outcome = ScriptOutcome.Failed;
        Failure = $"FAILED at line {line.Number}: {line.Source}\n  expected: {expected}\n  found:    {found}";
        _output.WriteLine(Failure);
        _host.App.Quit();
    }

    private sealed record Problem(string Expected, string Found, bool Fatal = false);
}
