using System.Net;
using System.Net.Sockets;

namespace Brivolt.Game.Tests;

/// <summary>A loopback address where nothing listens: a port bound once and released.</summary>
internal static class Unreachable
{
    public static int Port { get; } = FreePort();

    public static string Url => $"http://127.0.0.1:{Port}";

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
