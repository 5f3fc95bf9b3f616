using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brivolt.TestSupport;
using Zeltor.Protocol;

namespace Zeltor.Tests;

/// <summary>The standalone server in a process that may open only a few hundred files.</summary>
public sealed class DescriptorLimitTests
{
    [Fact]
    public void Near_the_descriptor_limit_connections_are_refused_and_the_server_keeps_serving()
    {
        var port = FreePort();
        var data = Path.Combine(Path.GetTempPath(), "zeltor-tests", Guid.NewGuid().ToString("N"));
        var dll = Path.Combine(AppContext.BaseDirectory, "Zeltor.Server.dll");
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("-c");
        // The held connections say hello and nothing more: on a loaded machine the loop outlasts the handshake time
        // and the silent-link check, which would free slots and let more than the limit in.
        start.ArgumentList.Add($"ulimit -n 700 && exec dotnet \"{dll}\" --port {port} --http-port -1 --data \"{data}\" --Zeltor:Limits:MaxConnectionsPerAddress=10000 --Zeltor:Limits:HandshakeTimeout=00:10:00 --Zeltor:Limits:KeepAliveMilliseconds=600000");
        using var server = Process.Start(start)!;
        var log = new ConcurrentQueue<string>();
        server.OutputDataReceived += (_, e) => log.Enqueue(e.Data ?? "");
        server.ErrorDataReceived += (_, e) => log.Enqueue(e.Data ?? "");
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var held = new List<RawConnection>();
        try
        {
            Until(() => log.Any(l => l.Contains("listening", StringComparison.OrdinalIgnoreCase)), "the server to start", log);
            var lowered = log.Single(l => l.Contains("Connections limited to ", StringComparison.Ordinal));
            var limit = int.Parse(lowered.Split("Connections limited to ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(limit, 100, 500);

            var welcomed = 0;
            for (var i = 0; i < 900; i++)
            {
                var raw = new RawConnection(port);
                held.Add(raw);
                raw.Hello();
                try
                {
                    if (raw.ReadOne(2000) is WelcomeMessage)
                        welcomed++;
                }
                catch (Exception e) when (e is IOException or EndOfStreamException)
                {
                    // Past the listener's own limit the connection is closed at once.
                }
            }
            Assert.Equal(limit, welcomed);
            Assert.False(server.HasExited, "the server died: " + string.Join("\n", log.TakeLast(5)));

            foreach (var raw in held)
                raw.Dispose();
            held.Clear();
            Until(() =>
            {
                using var again = new RawConnection(port);
                again.Hello();
                return again.ReadOne(2000) is WelcomeMessage;
            }, "a welcome after the others left", log);
        }
        finally
        {
            foreach (var raw in held)
                raw.Dispose();
            if (!server.HasExited)
                server.Kill(entireProcessTree: true);
            server.WaitForExit(5000);
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    // A try that meets a link being closed is only a try that failed.
    private static void Until(Func<bool> condition, string what, ConcurrentQueue<string> log) =>
        Wait.Until(() => Holds(condition), what, timeout: TimeSpan.FromSeconds(20), state: () => string.Join("\n", log.TakeLast(5)), pause: TimeSpan.FromMilliseconds(20));

    private static bool Holds(Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or SocketException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
