using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Zeltor.PeerBench;

/// <summary>
/// What the kernel alone charges a server for one delivery here: a process pinned to the server's cores
/// does nothing but send one 60-byte message per call, round robin over many loopback connections, at a set
/// rate, while a child process on the generator cores reads them all. Over loopback the sender also pays for
/// the receiving side's TCP work and for waking the reader, so this is the least CPU per delivery any server
/// that sends each delivery on its own can reach on this machine.
/// </summary>
internal static class LoopbackFloor
{
    private const int MessageBytes = 60;

    public static async Task<int> RunAsync(string serverCores, string generatorCores, int seconds)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"loopback floor: {MessageBytes}-byte sends, sender on cores {serverCores}, reader on cores {generatorCores}, {seconds} s per level"));
        Console.WriteLine("connections  sends/s  sender cores  µs CPU/send");
        foreach (var (connections, rate) in new[] { (1000, 10_000), (5000, 50_000), (10_000, 100_000), (19_000, 190_000) })
        {
            using var sender = Start(["taskset", "-c", serverCores, Environment.ProcessPath!, "--floor-send", Num(connections), Num(rate), Num(seconds), generatorCores]);
            Console.WriteLine(await sender.StandardOutput.ReadToEndAsync());
            await sender.WaitForExitAsync();
        }
        return 0;
    }

    /// <summary>The sending side: accepts the reader's connections, then sends at the rate for the given seconds and prints one row.</summary>
    public static async Task<int> SendAsync(string[] args)
    {
        var connections = int.Parse(args[1], CultureInfo.InvariantCulture);
        var rate = int.Parse(args[2], CultureInfo.InvariantCulture);
        var seconds = int.Parse(args[3], CultureInfo.InvariantCulture);
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(4096);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        using var reader = Start(["taskset", "-c", args[4], Environment.ProcessPath!, "--floor-read", Num(port), Num(connections)]);
        var sockets = new Socket[connections];
        for (var i = 0; i < connections; i++)
        {
            sockets[i] = await listener.AcceptAsync();
            sockets[i].NoDelay = true;
        }
        var message = new byte[MessageBytes];
        // Sends go in bursts every 2 ms, so the pacing sleeps instead of spinning.
        var perBurst = Math.Max(1, rate / 500);
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        long sent = 0;
        var next = 0;
        for (var burst = 0L; clock.Elapsed < TimeSpan.FromSeconds(seconds); burst++)
        {
            for (var i = 0; i < perBurst; i++, sent++)
            {
                sockets[next].Send(message);
                next = (next + 1) % connections;
            }
            var wait = TimeSpan.FromMilliseconds((burst + 1) * 2.0) - clock.Elapsed;
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
        }
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
        var elapsed = clock.Elapsed.TotalSeconds;
        Console.Write(string.Create(CultureInfo.InvariantCulture,
            $"{connections,11} {sent / elapsed,8:F0} {cpu / elapsed,13:F2} {cpu * 1e6 / sent,12:F2}"));
        foreach (var socket in sockets)
            socket.Dispose();
        reader.Kill();
        return 0;
    }

    /// <summary>The reading side: connects and drains every connection until the sender goes away.</summary>
    public static async Task<int> ReadAsync(string[] args)
    {
        var port = int.Parse(args[1], CultureInfo.InvariantCulture);
        var connections = int.Parse(args[2], CultureInfo.InvariantCulture);
        var drains = new List<Task>(connections);
        for (var i = 0; i < connections; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
            drains.Add(DrainAsync(socket));
        }
        await Task.WhenAll(drains);
        return 0;
    }

    private static async Task DrainAsync(Socket socket)
    {
        var buffer = new byte[4096];
        try
        {
            while (await socket.ReceiveAsync(buffer) > 0)
            {
            }
        }
        catch (SocketException)
        {
        }
        socket.Dispose();
    }

    private static Process Start(string[] command)
    {
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in command[1..])
            info.ArgumentList.Add(argument);
        // The reader takes its completions on the socket engine's own thread: the cheapest reader .NET has.
        info.Environment["DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS"] = "1";
        return Process.Start(info)!;
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}
