using System.Net;
using System.Net.Sockets;

namespace Brivolt.TestSupport;

/// <summary>Loopback ports for tests that must name a port before something listens on it.</summary>
public static class FreePorts
{
    private const int First = 20000;
    private const int Count = 12000;
    private static int _next = First + Random.Shared.Next(0, Count);

    /// <summary>
    /// A loopback port nothing listens on. Taken below the ephemeral range (32768 and up), so that no outgoing
    /// connection of a test running beside this one holds it as its local port before the test binds it; each call
    /// gives another port, so parallel tests do not pick the same one.
    /// </summary>
    public static int Next()
    {
        while (true)
        {
            var port = First + ((Interlocked.Increment(ref _next) - First) % Count);
            try
            {
                using var listener = new TcpListener(IPAddress.Loopback, port);
                listener.Start();
                return port;
            }
            catch (SocketException)
            {
                // Taken: try the next one.
            }
        }
    }
}
