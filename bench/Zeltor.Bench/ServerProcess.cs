using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Zeltor.Server;

namespace Zeltor.Bench;

/// <summary>The room server in a child process (this same program with --serve-child), so its CPU and memory can be read apart.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    public static ServerProcess Start(int zones, TimeSpan tick)
    {
        var port = FreePort();
        var info = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "--serve-child", port.ToString(CultureInfo.InvariantCulture), zones.ToString(CultureInfo.InvariantCulture),
                     ((int)tick.TotalMilliseconds).ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        var line = process.StandardOutput.ReadLine();
        if (line != "READY")
            throw new InvalidOperationException("The server did not start: " + line);
        return new ServerProcess(process, port);
    }

    public (TimeSpan Cpu, long Memory) Sample()
    {
        _process.Refresh();
        return (_process.TotalProcessorTime, _process.WorkingSet64);
    }

    /// <summary>The child's main: serve until standard input closes.</summary>
    public static async Task<int> RunChildAsync(string[] args)
    {
        var options = new ZeltorServerOptions
        {
            TcpPort = int.Parse(args[1], CultureInfo.InvariantCulture),
            HttpPort = -1,
            DataFolder = Path.Combine(Path.GetTempPath(), "zeltor-bench", Guid.NewGuid().ToString("N")),
        };
        for (var z = 0; z < int.Parse(args[2], CultureInfo.InvariantCulture); z++)
            options.Zones.Add(new ZoneOptions { Name = $"Bench {z}" });
        options.Game.ClockTick = TimeSpan.FromMilliseconds(int.Parse(args[3], CultureInfo.InvariantCulture));
        options.Limits.MaxConnections = 30000;
        // Every simulated client comes from loopback.
        options.Limits.MaxConnectionsPerAddress = 30000;
        options.Limits.HandshakeTimeout = TimeSpan.FromMinutes(2);
        await using var host = await ZeltorServerHost.StartAsync(options);
        Console.WriteLine("READY");
        await Console.In.ReadToEndAsync();
        await host.StopAsync();
        return 0;
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(5000))
                _process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
