using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Zeltor.Protocol;
using Zeltor.Server.Core;

namespace Zeltor.Server.Transport;

/// <summary>Kestrel hands every TCP connection of the Zeltor port to this handler.</summary>
internal sealed class ZeltorConnectionHandler : ConnectionHandler
{
    private readonly ServerRuntime _runtime;

    public ZeltorConnectionHandler(ServerRuntime runtime)
    {
        _runtime = runtime;
    }

    public override async Task OnConnectedAsync(ConnectionContext connection)
    {
        var remote = connection.RemoteEndPoint?.ToString() ?? "?";
        var address = (connection.RemoteEndPoint as System.Net.IPEndPoint)?.Address;
        var session = _runtime.TryAdmit(address, remote, "tcp", out var refusal);
        if (session is null)
        {
            await connection.Transport.Output.WriteAsync(Frame.Encode(new DisconnectMessage(DisconnectReasons.Unknown, refusal!))).ConfigureAwait(false);
            return;
        }
        // Plain TCP writes straight to the socket; over TLS the bytes must go through the transport's pipe.
        var socket = connection.Features.Get<ITlsHandshakeFeature>() is null ? connection.Features.Get<IConnectionSocketFeature>()?.Socket : null;
        await session.RunAsync(connection.Transport.Input, connection.Transport.Output, connection.Abort, connection.ConnectionClosed, socket).ConfigureAwait(false);
    }
}
