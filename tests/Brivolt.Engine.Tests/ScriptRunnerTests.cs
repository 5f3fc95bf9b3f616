using Brivolt.Engine.Automation;
using Brivolt.Engine.UI;

namespace Brivolt.Engine.Tests;

public sealed class ScriptRunnerTests
{
    // Two game rows with the same child names (as the lobby's rows have), a disabled button, and each kind of control
    // with a label that shows its value.
    private static void BuildRooms(EngineHost host)
    {
        var screen = UiFactory.CreateScreen(host, "screen").SceneObject;
        foreach (var (room, open) in new[] { ("ann's game", true), ("bob's game", false) })
        {
            var row = new SceneObject(room, screen);
            UiFactory.CreateLabel(row, "nameText", room);
            var play = UiFactory.CreateButton(row, "playButton", "Play");
            play.Interactable = open;
            play.OnClick.AddListener(() => UiFactory.CreateLabel(screen, "joined", "joined " + room));
        }

        var odd = new SceneObject("a/b \"c\"", screen);
        UiFactory.CreateLabel(odd, "nameText", "odd");
        var state = UiFactory.CreateLabel(screen, "stateLabel", "Available");
        var dropdown = UiFactory.CreateDropdown(screen, "stateDropdown", ["Available", "Away", "Occupied"]);
        dropdown.OnValueChanged.AddListener(i => state.Text = dropdown.Options[i]);
        var online = UiFactory.CreateLabel(screen, "onlineLabel", "online: True");
        var toggle = UiFactory.CreateToggle(screen, "onlineToggle", "Online", isOn: true);
        toggle.OnValueChanged.AddListener(on => online.Text = $"online: {on}");
        var volume = UiFactory.CreateLabel(screen, "volumeLabel", "volume: 0.8");
        var slider = UiFactory.CreateSlider(screen, "volumeSlider", 0.8f);
        slider.OnValueChanged.AddListener(v => volume.Text = FormattableString.Invariant($"volume: {v}"));

        // A field that acts on Return only in its end-of-editing handler, as the lobby's buddy fields do.
        var sent = UiFactory.CreateLabel(screen, "sentLabel", "");
        var buddyName = UiFactory.CreateInputField(screen, "buddyNameInput", "Buddy's name");
        buddyName.OnEndEdit.AddListener(text =>
        {
            if (buddyName.Host.Input.GetKeyDown("return"))
                sent.Text = "added " + text;
        });
    }

    private static (ScriptRunner Runner, string Output, HeadlessHost Host) Run(string script)
    {
        var parsed = AutomationScript.Parse(script, out var error) ?? throw new InvalidOperationException(error);
        var host = new HeadlessHost(new HostOptions { Scenes = new SceneRegistry().Add("Rooms", BuildRooms), LogToConsole = false });
        host.StartScene("Rooms");
        var output = new StringWriter();
        var runner = new ScriptRunner(host, parsed, output).Attach();
        for (var frame = 0; frame < 2_000 && runner.Outcome == ScriptOutcome.Running; frame++)
        {
            host.Step();
        }

        return (runner, output.ToString(), host);
    }

    [Fact]
    public void Quoted_names_paths_interactable_checks_select_toggle_and_set_drive_the_scene()
    {
        var (runner, output, host) = Run("""
            expect "ann's game"/nameText ann's game
            expect "bob's game"/nameText bob's game
            expect "a/b \"c\""/nameText odd
            expect-interactable "ann's game"/playButton
            expect-not-interactable "bob's game"/playButton
            expect-inactive "bob's game"/watchButton
            click "ann's game"/playButton
            expect joined joined ann's game
            select stateDropdown Occupied
            expect stateLabel Occupied
            expect stateDropdown Occupied
            click onlineToggle
            expect onlineLabel online: False
            click onlineToggle
            expect onlineLabel online: True
            set volumeSlider 0.25
            expect volumeLabel volume: 0.25
            set volumeSlider 1
            expect volumeLabel volume: 1
            type buddyNameInput bob
            submit buddyNameInput
            expect sentLabel added bob
            """);

        using (host)
        {
            Assert.True(runner.ExitCode == 0, output);
            Assert.Contains("PASSED: 22 lines.", output, StringComparison.Ordinal);
            // Return is down only while the field submits, not for the rest of the frame.
            Assert.False(host.Input.GetKeyDown("return"));
        }
    }

    [Theory]
    [InlineData("click \"ann's game\"/nowhere", "found:    no active object named 'nowhere' under 'ann's game'")]
    [InlineData("click \"carl's game\"/playButton", "found:    no active object named 'carl's game'")]
    [InlineData("click \"bob's game\"/playButton", "found:    'bob's game/playButton' is not interactable")]
    [InlineData("expect-interactable \"bob's game\"/playButton", "found:    'bob's game/playButton' is not interactable")]
    [InlineData("expect-not-interactable \"ann's game\"/playButton", "found:    'ann's game/playButton' is interactable")]
    [InlineData("expect-not-interactable \"ann's game\"/playButon", "found:    no active object named 'playButon' under 'ann's game'")]
    [InlineData("expect-not-interactable stateLabel", "found:    'stateLabel' is not a control")]
    [InlineData("select stateDropdown Flying", "found:    'stateDropdown' has no option \"Flying\" (options: \"Available\", \"Away\", \"Occupied\")")]
    [InlineData("select volumeSlider Away", "found:    'volumeSlider' is not a drop-down")]
    [InlineData("set volumeSlider 1.5", "found:    'volumeSlider' takes values from 0 to 1, not 1.5")]
    [InlineData("set onlineToggle 1", "found:    'onlineToggle' is not a slider")]
    public void A_line_that_cannot_be_done_fails_with_what_was_found(string line, string found)
    {
        var (runner, output, host) = Run("timeout 0.05\n" + line + "\n");

        using (host)
        {
            Assert.Equal(1, runner.ExitCode);
            Assert.Contains("FAILED at line 2: " + line, output, StringComparison.Ordinal);
            Assert.Contains(found, output, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("click \"ann's game/playButton", "a quoted name has no closing quote")]
    [InlineData("click ann's game", "unexpected text after the name 'ann's': 'game' (put a name that holds spaces in double quotes)")]
    [InlineData("click \"ann's game\"x", "a quoted name must be followed by '/', a space or the end of the line")]
    [InlineData("click rooms//playButton", "a path has an empty name")]
    [InlineData("click rooms/", "a path has an empty name")]
    [InlineData("expect-interactable", "'expect-interactable' needs a name")]
    [InlineData("select stateDropdown", "'select' needs an option text")]
    [InlineData("set volumeSlider loud", "'loud' is not a number")]
    [InlineData("set volumeSlider", "'set' needs a value")]
    [InlineData("key space", "unknown key 'space' (use escape, return or enter)")]
    public void A_malformed_line_is_refused_before_anything_runs(string line, string message)
    {
        Assert.Null(AutomationScript.Parse("click x\n" + line + "\n", out var error));
        Assert.Equal($"line 2: {line}\n  {message}", error);
    }

    [Fact]
    public void A_quoted_name_and_the_text_after_it_are_split_at_the_closing_quote()
    {
        var script = AutomationScript.Parse("type \"ann's game\"/chat/messageInput  two spaces\\nkept\n", out _)!;

        var line = Assert.Single(script.Lines);
        Assert.Equal(["ann's game", "chat", "messageInput"], line.Path!.Segments);
        Assert.Equal(" two spaces\nkept", line.Text);
    }

    [Theory]
    [InlineData("escape", GameKey.Escape)]
    [InlineData("return", GameKey.Return)]
    [InlineData("enter", GameKey.Enter)]
    public void Each_key_name_reaches_the_game_under_its_own_key_only(string name, GameKey key)
    {
        using var t = new TestHost();
        var seen = new List<string>();
        t.Create("probe").AddComponent<Probe>(p => p.OnUpdate = probe =>
        {
            seen.AddRange(Enum.GetValues<GameKey>().Where(k => probe.Host.Input.GetKeyDown(k)).Select(KeyNames.NameOf));
            seen.AddRange(new[] { "escape", "return", "enter", "Escape", "space" }.Where(probe.Host.Input.GetKeyDown).Select(n => "by name " + n));
        });

        Assert.True(t.Host.InjectKeyDown(name));
        Assert.False(t.Host.InjectKeyDown("Escape"));
        t.Host.Step(2);

        Assert.Equal([KeyNames.NameOf(key), "by name " + name], seen);
        Assert.True(KeyNames.TryParse(name, out var parsed) && parsed == key);
    }
}
