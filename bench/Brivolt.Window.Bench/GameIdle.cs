using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Brivolt.Window.Bench;

/// <summary>
/// The game as a player starts it: <c>brivolt</c> in its own process, with the embedded room server and web service,
/// in a window. A script logs in, opens a game and rests in each scene; this side reads the process's CPU time and
/// resident memory from /proc while it runs, and prints the CPU of each resting scene and the peak memory.
/// </summary>
internal static class GameIdle
{
    private static readonly string[] Scenes = ["login", "lobby", "game"];

    public static int Run(double seconds, string? screenshots)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("The game run reads /proc: Linux only.");
            return 1;
        }

        var folder = Directory.CreateTempSubdirectory("brivolt-game-idle-");
        try
        {
            var pictures = screenshots is null ? Path.Combine(folder.FullName, "pictures") : Path.GetFullPath(screenshots);
            var script = Path.Combine(folder.FullName, "idle.script");
            File.WriteAllText(script, Script(pictures, seconds));
            using var child = Start(folder.FullName, script);
            var sampler = new ProcessSampler(child.Id);
            var output = new List<string>();
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not { } line)
                    return;
                lock (output)
                    output.Add(line);
                // A scene's screenshot marks the start of its rest.
                foreach (var scene in Scenes)
                {
                    if (line.Contains("Screenshot saved", StringComparison.Ordinal) && line.EndsWith($"{scene}.png", StringComparison.Ordinal))
                        sampler.Mark(scene);
                }
            };
            child.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { } line)
                    lock (output)
                        output.Add(line);
            };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            // Three rests, their settling, the start and the login; a script line that waits for nothing gives up in 60 s.
            var deadline = Stopwatch.StartNew();
            var allowed = TimeSpan.FromSeconds((3 * (seconds + 5)) + 120);
            while (!child.HasExited)
            {
                if (deadline.Elapsed > allowed)
                {
                    child.Kill(entireProcessTree: true);
                    Console.Error.WriteLine($"brivolt did not finish within {allowed.TotalSeconds:F0} s and was stopped.");
                    return 1;
                }

                sampler.Sample();
                Thread.Sleep(100);
            }

            child.WaitForExit();
            if (child.ExitCode != 0)
            {
                Console.Error.WriteLine($"brivolt exited with {child.ExitCode}:");
                lock (output)
                    output.ForEach(Console.Error.WriteLine);
                return 1;
            }

            Console.WriteLine(FormattableString.Invariant($"game bench: brivolt with the embedded servers in a 450x800 window, {seconds:F0} s resting in each scene"));
            foreach (var scene in Scenes)
            {
                // The screenshot's own frame and a second after it are left out.
                var (cpu, threads, wall) = sampler.CpuBetween(scene, 1.0, 1.0 + seconds);
                var parts = string.Join(", ", threads.Select((t, i) => FormattableString.Invariant($"{ProcessSampler.ThreadGroups[i]} {t * 1000 / wall:F1}")));
                Console.WriteLine(FormattableString.Invariant($"  {scene,-6} resting: {cpu * 1000 / wall:F1} ms CPU a second = {cpu / wall * 100:F1}% of one core ({parts})"));
            }

            Console.WriteLine(FormattableString.Invariant(
                $"  peak resident memory (VmHWM) {sampler.PeakKiB / 1024.0:F1} MiB; most seen {sampler.MaxRssKiB / 1024.0:F1} MiB, of which:"));
            foreach (var (what, kib) in sampler.BreakdownAtMax)
                Console.WriteLine(FormattableString.Invariant($"    {what,-44} {kib / 1024.0,7:F1} MiB"));
            if (screenshots is not null)
                Console.WriteLine($"  screenshots in {pictures}");
            return 0;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static string Script(string pictures, double seconds)
    {
        // Each scene: settle, a screenshot to mark the start, then rest a second longer than measured.
        var rest = (seconds + 2).ToString(CultureInfo.InvariantCulture);
        return $"""
            timeout 60
            wait 3
            screenshot {Path.Combine(pictures, "login.png")}
            wait {rest}
            type nameInput benchidle
            click loginButton
            expect-scene Lobby
            wait 3
            screenshot {Path.Combine(pictures, "lobby.png")}
            wait {rest}
            click startGameButton
            expect-scene Game
            wait 3
            screenshot {Path.Combine(pictures, "game.png")}
            wait {rest}

            """;
    }

    private static Process Start(string folder, string script)
    {
        var program = typeof(Brivolt.Desktop.Program).Assembly.Location;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
        {
            program, "--script", script,
            "--settings-dir", Path.Combine(folder, "settings"),
            "--data-dir", Path.Combine(folder, "data"),
            $"--RoomServerPort={FreePort()}",
            $"--WebServiceUrl=http://127.0.0.1:{FreePort()}",
        })
        {
            start.ArgumentList.Add(argument);
        }

        // The game's data (music) goes to the temporary folder too.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "xdg-data");
        return Process.Start(start) ?? throw new InvalidOperationException("brivolt did not start.");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
