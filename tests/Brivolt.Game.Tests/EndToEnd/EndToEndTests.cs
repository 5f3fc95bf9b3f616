using System.Diagnostics;
using System.Globalization;
using Brivolt.TestSupport;

namespace Brivolt.Game.Tests.EndToEnd;

/// <summary>
/// The whole game as people run it: <c>brivolt serve</c> with a fast clock and the letters BRIM, and three client
/// processes driven by automation scripts: Ann and Bob play two rounds in "General (PG)" to their results (a shared
/// round, then one Bob wins) while Eve watches; and Cal writes and leaves mid-round while Dee votes for his answer.
/// tests/e2e/round/run.sh and tests/e2e/leaver/run.sh play the same scripts, the first player in a window.
/// </summary>
public sealed class EndToEndTests : IDisposable
{
    private static readonly TimeSpan PlayTimeout = TimeSpan.FromMinutes(2);
    private readonly string _folder = Directory.CreateTempSubdirectory("brivolt-e2e-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("ann bob eve")] // two players play two rounds on one server while a third watches
    [InlineData("dee cal")] // a leaver's answer stays on the board and wins the other's vote
    public async Task Players_play_their_scripts_on_one_server(string players)
    {
        var cancel = TestContext.Current.CancellationToken;
        int roomPort = FreePorts.Next(), webPort = FreePorts.Next();
        var web = "http://127.0.0.1:" + webPort.ToString(CultureInfo.InvariantCulture);
        using var server = Start(["serve", "--data", Path.Combine(_folder, "data"), "--port", roomPort.ToString(CultureInfo.InvariantCulture),
            "--http-port", "-1", "--web-urls", web], redirectInput: true);
        var serving = new TaskCompletionSource();
        var serverLines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        server.OutputDataReceived += (_, e) =>
        {
            serverLines.Enqueue(e.Data ?? "");
            if (e.Data?.StartsWith("Serving:", StringComparison.Ordinal) == true)
                serving.TrySetResult();
        };
        server.ErrorDataReceived += (_, e) => serverLines.Enqueue(e.Data ?? "");
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        // Ready when it says so; a start that fails ends the process, and a cold start on a loaded machine is slow.
        var ready = await Task.WhenAny(serving.Task, server.WaitForExitAsync(cancel)).WaitAsync(PlayTimeout, cancel);
        Assert.True(ready == serving.Task, "brivolt serve did not start:\n" + string.Join("\n", serverLines));

        var clients = players.Split(' ').Select(name => Start(["--headless", "--script", Script(name),
            "--settings-dir", Path.Combine(_folder, name), "--no-embedded",
            "--RoomServerPort=" + roomPort.ToString(CultureInfo.InvariantCulture), "--WebServiceUrl=" + web])).ToArray();
        try
        {
            var outputs = clients.Select(c => c.StandardOutput.ReadToEndAsync(cancel)).ToArray();
            var errors = clients.Select(c => c.StandardError.ReadToEndAsync(cancel)).ToArray();
            foreach (var client in clients)
                await client.WaitForExitAsync(cancel).WaitAsync(PlayTimeout, cancel);

            for (var i = 0; i < clients.Length; i++)
            {
                var output = await outputs[i];
                Assert.True(output.Contains("PASSED", StringComparison.Ordinal), Tail(output) + await errors[i]);
                Assert.Equal(0, clients[i].ExitCode);
            }
        }
        finally
        {
            foreach (var client in clients)
            {
                if (!client.HasExited)
                    client.Kill();
                client.Dispose();
            }

            await server.StandardInput.WriteLineAsync("quit");
            if (!server.WaitForExit(10_000))
                server.Kill();
        }
    }

    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "EndToEnd", name + ".txt");

    private static string Tail(string text) => text.Length > 3000 ? text[^3000..] : text;

    private Process Start(string[] args, bool redirectInput = false)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "brivolt.exe" : "brivolt"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = redirectInput,
            UseShellExecute = false,
            Environment =
            {
                // A round in about 18 seconds: 12 of writing, 4 of voting.
                ["BRIVOLT_Zeltor__Game__ClockTick"] = "00:00:00.2",
                ["BRIVOLT_Zeltor__Game__Acronyms"] = "BRIM",
                // No bot joins a lone player: the scripts count the players.
                ["BRIVOLT_Zeltor__Game__SoloPlayWait"] = "01:00:00",
                ["XDG_CONFIG_HOME"] = Path.Combine(_folder, "config"),
                ["XDG_DATA_HOME"] = Path.Combine(_folder, "share"),
            },
        };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }
}
