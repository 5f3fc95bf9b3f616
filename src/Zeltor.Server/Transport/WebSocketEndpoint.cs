using System.IO.Pipelines;
using System.Net.WebSockets;
using Zeltor.Protocol;
using Zeltor.Server.Core;

namespace Zeltor.Server.Transport;

/// <summary>The WebSocket endpoint on the HTTP port: the same frames as TCP, carried in binary messages.</summary>
internal static class WebSocketEndpoint
{
    public static async Task HandleAsync(HttpContext context, ServerRuntime runtime)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("This endpoint speaks the Zeltor protocol over WebSocket.").ConfigureAwait(false);
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        await using var stream = WebSocketStream.Create(socket, WebSocketMessageType.Binary, ownsWebSocket: false);
        var remote = context.Connection.RemoteIpAddress + ":" + context.Connection.RemotePort;
        var session = runtime.TryAdmit(context.Connection.RemoteIpAddress, remote, "websocket", out var refusal);
        if (session is null)
        {
            await stream.WriteAsync(Frame.Encode(new DisconnectMessage(DisconnectReasons.Unknown, refusal!))).ConfigureAwait(false);
            return;
        }
        var input = PipeReader.Create(stream, new StreamPipeReaderOptions(leaveOpen: true));
        var output = PipeWriter.Create(stream, new StreamPipeWriterOptions(leaveOpen: true));
        await session.RunAsync(input, output, context.Abort, context.RequestAborted).ConfigureAwait(false);
        try
        {
            // A wait on the socket itself, so it runs on the system's clock.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2), TimeProvider.System);
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }
}
