using System.CommandLine;
using System.Globalization;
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
    internal const string Description = "Play Brivolt (the command when none is given).";

    internal const string Settings = """
        Settings (appsettings.json, then BRIVOLT_KEY environment variables, then --KEY=VALUE):
          WebServiceUrl (http://127.0.0.1:5080), RoomServerHost (127.0.0.1), RoomServerPort (9933),
          RoomServerAddresses (host:port,host:port: a cluster's members; wins over host and port),
          Zone (Brivolt Beta 1), Debug (false), ChatInviteUrl, WebsiteUrl, Embedded (true), DataDir,
          SignIn:Secret, and the Zeltor and WebService sections of the embedded servers
          (--Zeltor:Game:ClockTick=00:00:00.1 for a fast round clock).
        """;

    private const int MaxFrames = 1_000_000;

    /// <summary>Gives <paramref name="command"/> the options of play and the action that runs it.</summary>
    internal static T Configure<T>(T command, ProgramIo io) where T : Command
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (in real time, 60 frames a second)." };
        var scene = TextOption.Create("--scene", "NAME", "The first scene (Login; Gallery: the widget gallery, which needs no servers).");
        var script = TextOption.Create("--script", "FILE", "Play an automation script, then exit with its result: 0 passed, 1 failed.");
        var profile = TextOption.Create("--profile", "NAME", "Keep a separate settings file, so that two clients do not share a saved name.");
        var settingsDirectory = TextOption.Create("--settings-dir", "DIR", "Keep the settings file in this folder.");
        var screenshot = TextOption.Create("--screenshot", "FILE", "Run --frames frames in the window, save a PNG of it and exit.");
        var frames = new Option<int>("--frames") { HelpName = "N", Description = "The frames before the screenshot (60)." };
        frames.Validators.Add(result =>
        {
            if (result.Tokens.Count == 1 && int.TryParse(result.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count)
                && count is < 1 or > MaxFrames)
            {
                result.AddError($"--frames needs a whole number from 1 to {MaxFrames}, not '{count}'");
            }
        });
        var noEmbedded = new Option<bool>("--no-embedded") { Description = "Never start the servers in this process (Embedded=false)." };
        var dataDirectory = TextOption.Create("--data-dir", "DIR", "The data folder of the embedded servers (DataDir).");

        foreach (var option in new Option[] { headless, scene, script, profile, settingsDirectory, screenshot, frames, noEmbedded, dataDirectory })
        {
            command.Options.Add(option);
        }

        command.TreatUnmatchedTokensAsErrors = false;
        command.SetAction((parse, cancel) => BrivoltCommandLine.ReportStartErrors(io.Error, () => RunAsync(new PlayOptions
        {
            Headless = parse.GetValue(headless),
            Scene = parse.GetValue(scene),
            ScriptPath = parse.GetValue(script),
            Profile = parse.GetValue(profile),
            SettingsDirectory = parse.GetValue(settingsDirectory),
            Screenshot = parse.GetValue(screenshot),
            Frames = parse.GetResult(frames) is null ? null : parse.GetValue(frames),
            Configuration = ConfigurationArguments.From(parse,
            [
                (ClientConfiguration.EmbeddedKey, parse.GetValue(noEmbedded) ? "false" : null),
                (ClientConfiguration.DataDirKey, parse.GetValue(dataDirectory)),
            ]),
        }, io, cancel)));
        return command;
    }

    /// <summary>Runs the game; a start that fails is a <see cref="StartException"/>, after what was started has stopped.</summary>
    internal static async Task<int> RunAsync(PlayOptions options, ProgramIo io, CancellationToken cancel)
    {
        AutomationScript? script = null;
        if (options.ScriptPath is { } scriptPath)
        {
            script = AutomationScript.Load(scriptPath, out var scriptError) ?? throw new StartException(scriptError!);
        }

        if (options.Profile is { } profile && !SettingsStore.IsValidProfileName(profile))
        {
            throw new StartException($"profile name '{profile}' is not allowed: use letters, digits, '-', '_' or '.', at most 64, not starting with '.'.");
        }

        await using var context = new PlayContext(options, io.Output, io.Error);
        foreach (var step in StartupSteps.All)
        {
            step(context);
        }

        var first = options.Scene ?? context.FirstScene;
        if (!context.Scenes.Contains(first))
        {
            throw new StartException($"unknown scene '{first}'. Scenes: {string.Join(", ", context.Scenes.Names.Order(StringComparer.Ordinal))}.");
        }

        using var host = context.CreateHost(new HostOptions
        {
            Scenes = context.Scenes,
            Profile = options.Profile,
            SettingsPath = options.SettingsDirectory is { } dir ? SettingsStore.PathIn(dir, options.Profile) : null,
            LogToConsole = true,
            UrlOpener = options.Headless ? null : new SystemUrlOpener(),
        });
        host.StartScene(first);
        if (script is null)
        {
            host.Run(cancel);
            return 0;
        }

        var runner = new ScriptRunner(host, script, io.Output).Attach();
        host.Run(cancel);
        if (runner.Outcome == ScriptOutcome.Running)
        {
            io.Output.WriteLine("FAILED: the program ended before the script did.");
        }

        return runner.ExitCode;
    }
}
