using Brivolt.Desktop.Startup;
using Brivolt.Engine;
using Brivolt.Engine.Automation;

namespace Brivolt.Desktop.Commands;

/// <summary>
/// <c>brivolt [play]</c>: runs the start-up steps, makes the host (window, or headless with <c>--headless</c>), loads
/// the first scene (<c>--scene NAME</c>) and runs until quit; with <c>--script FILE</c> plays the script and exits
/// with its result (0 passed, 1 failed, 2 unreadable script or bad arguments).
/// </summary>
internal static class PlayCommand
{
    internal static int Run(string[] args, TextWriter output, TextWriter error)
    {
        using var signals = new StopSignals();
        return RunAsync(args, output, error, signals.Token).AsTask().GetAwaiter().GetResult();
    }

    internal static async ValueTask<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken cancel)
    {
        var options = PlayOptions.Parse(args, out var problem);
        if (options is null)
        {
            error.WriteLine($"error: {problem}");
            return 2;
        }

        AutomationScript? script = null;
        if (options.ScriptPath is { } scriptPath)
        {
            script = AutomationScript.Load(scriptPath, out var scriptError);
            if (script is null)
            {
                error.WriteLine($"error: {scriptError}");
                return 2;
            }
        }

        if (options.Profile is { } profile && !SettingsStore.IsValidProfileName(profile))
        {
            error.WriteLine($"error: profile name '{profile}' is not allowed: use letters, digits, '-', '_' or '.', at most 64, not starting with '.'.");
            return 2;
        }

        await using var context = new PlayContext(options, output, error);
        foreach (var step in StartupSteps.All)
        {
            if (step(context) is { } exit)
            {
                return exit;
            }
        }

        var first = options.Scene ?? context.FirstScene ?? (context.Scenes.Contains("Login") ? "Login" : "Gallery");
        if (!context.Scenes.Contains(first))
        {
            error.WriteLine($"error: unknown scene '{first}'. Scenes: {string.Join(", ", context.Scenes.Names.Order(StringComparer.Ordinal))}.");
            return 2;
        }

        var hostOptions = new HostOptions
        {
            Scenes = context.Scenes,
            Profile = options.Profile,
            SettingsPath = options.SettingsDirectory is { } dir ? SettingsStore.PathIn(dir, options.Profile) : null,
            LogToConsole = true,
            UrlOpener = options.Headless ? null : new SystemUrlOpener(),
        };

        using var host = HostFactory.Create(hostOptions, context);
        host.StartScene(first);
        if (script is null)
        {
            host.Run(cancel);
            return 0;
        }

        var runner = new ScriptRunner(host, script, output).Attach();
        host.Run(cancel);
        if (runner.Outcome == ScriptOutcome.Running)
        {
            output.WriteLine("FAILED: the program ended before the script did.");
        }

        return runner.ExitCode;
    }
}
