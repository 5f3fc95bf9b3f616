using System.Net;
using System.Net.Sockets;
using Brivolt.Rules;
using Zeltor.Protocol;

namespace Brivolt.Desktop.Startup;

/// <summary>What is listening at an address.</summary>
internal enum ProbeAnswer
{
    /// <summary>Nothing listens there: the port is free to use.</summary>
    Nothing,

    /// <summary>Our server answers.</summary>
    Ours,

    /// <summary>Something listens but does not answer like our server.</summary>
    Other,
}

/// <summary>Quick checks of whether our room server or web service answers at an address.</summary>
internal static class ServerProbe
{
    /// <summary>
    /// How long a listener may take to answer. A refused port answers at once whatever this is; the wait matters only
    /// for a listener, and our own just-started server on a busy machine can take seconds to serve its first reply,
    /// which must not read as a foreign program.
    /// </summary>
    internal static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    /// <summary>True for "localhost" and loopback IP addresses (127.0.0.0/8, ::1).</summary>
    internal static bool IsLoopback(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        return IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
    }

    /// <summary>Connects and sends the hello: a welcome (or a version refusal) is our room server.</summary>
    internal static async Task<ProbeAnswer> RoomServerAsync(string host, int port, CancellationToken cancel = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Timeout);
        // The socket's family follows the address the host name resolves to.
        using var tcp = new TcpClient();
        try
        {
            await tcp.ConnectAsync(host.Trim('[', ']'), port, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return ProbeAnswer.Nothing;
        }

        try
        {
            var stream = tcp.GetStream();
            await stream.WriteAsync(Frame.Encode(new HelloMessage(ProtocolInfo.Magic, ProtocolInfo.Version, "brivolt-probe")), timeout.Token).ConfigureAwait(false);
            var header = new byte[ProtocolInfo.HeaderSize];
            await stream.ReadExactlyAsync(header, timeout.Token).ConfigureAwait(false);
            var type = (MessageType)(ushort)((header[4] << 8) | header[5]);
            if (type is not (MessageType.Welcome or MessageType.Disconnect))
            {
                return ProbeAnswer.Other;
            }

            // Leave politely so the server logs a manual disconnection, not an error.
            await stream.WriteAsync(Frame.Encode(GoodbyeMessage.Instance), timeout.Token).ConfigureAwait(false);
            return ProbeAnswer.Ours;
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
        {
            return ProbeAnswer.Other;
        }
    }

    /// <summary>Asks for the version file: a 200 with a short text is our web service.</summary>
    internal static async Task<ProbeAnswer> WebServiceAsync(string baseUrl, CancellationToken cancel = default)
    {
        using var handler = new SocketsHttpHandler { ConnectTimeout = Timeout, UseProxy = false };
        using var http = new HttpClient(handler) { Timeout = Timeout };
        try
        {
            using var reply = await http.GetAsync(new Uri($"{baseUrl.TrimEnd('/')}{WebPaths.Version}"), cancel).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode)
            {
                return ProbeAnswer.Other;
            }

            var text = await reply.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            return text.Trim().Length is > 0 and <= 32 ? ProbeAnswer.Ours : ProbeAnswer.Other;
        }
        catch (HttpRequestException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused })
        {
            return ProbeAnswer.Nothing;
        }
        catch (HttpRequestException)
        {
            return ProbeAnswer.Other;
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            // Connected, but no reply in time (or the connect itself timed out).
            return ProbeAnswer.Other;
        }
    }
}
