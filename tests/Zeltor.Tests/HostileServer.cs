using System.Net;
using System.Net.Sockets;
using Zeltor.Protocol;

namespace Zeltor.Tests;

/// <summary>
/// A room server as an attacker would write one: it greets one client, answers its login and then sends whatever
/// frames the test gives, again and again, until the client drops the link.
/// </summary>
internal sealed class HostileServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _run;

    /// <param name="announcedMaxFrame">The frame size the welcome announces.</param>
    /// <param name="afterLogin">Frames sent once after the login reply.</param>
    /// <param name="flood">Makes the i-th frame of the flood, null to end it; no flood when null.</param>
    public HostileServer(int announcedMaxFrame, IReadOnlyList<byte[]> afterLogin, Func<int, byte[]?>? flood)
    {
        _listener.Start();
        _run = Task.Run(() => RunAsync(announcedMaxFrame, afterLogin, flood));
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Frames of the flood the client took before it dropped the link.</summary>
    public int FloodFramesSent { get; private set; }

    /// <summary>Completes when the client has closed the link (the flood's write fails).</summary>
    public Task Finished => _run;

    public static RoomData Room(int id, string? name = null) =>
        new(id, name ?? "room " + id, "games", true, false, false, 0, 10, 0, 10);

    private async Task RunAsync(int announcedMaxFrame, IReadOnlyList<byte[]> afterLogin, Func<int, byte[]?>? flood)
    {
        using var tcp = await _listener.AcceptTcpClientAsync(_stop.Token);
        var stream = tcp.GetStream();
        try
        {
            await ReadFrameAsync(stream); // hello
            await stream.WriteAsync(Frame.Encode(new WelcomeMessage(ProtocolInfo.Version, "hostile", 60_000, announcedMaxFrame)), _stop.Token);
            await ReadFrameAsync(stream); // login
            await stream.WriteAsync(Frame.Encode(new LoginOkMessage(ProtocolInfo.DefaultZone, new UserData(1, "victim"), [])), _stop.Token);
            foreach (var frame in afterLogin)
                await stream.WriteAsync(frame, _stop.Token);
            for (var i = 0; flood?.Invoke(i) is { } frame; i++)
            {
                await stream.WriteAsync(frame, _stop.Token);
                FloodFramesSent = i + 1;
            }
            // Keep the link open until the client ends it.
            while (true)
                await ReadFrameAsync(stream);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or EndOfStreamException)
        {
            // The client dropped the link (or the test ended).
        }
    }

    private async Task ReadFrameAsync(NetworkStream stream)
    {
        var header = new byte[4];
        await stream.ReadExactlyAsync(header, _stop.Token);
        await stream.ReadExactlyAsync(new byte[Frame.ReadLength(header, 1 << 20)], _stop.Token);
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        try
        {
            await _run;
        }
        catch (OperationCanceledException)
        {
        }
        _stop.Dispose();
    }
}
