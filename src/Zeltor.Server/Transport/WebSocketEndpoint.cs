using System.IO.Pipelines;
using System.Net.WebSockets;
using Zeltor.Protocol;
using Zeltor.Server.Core;

namespace Zeltor.Server.Transport;

/// <summary>The WebSocket endpoint on the HTTP port: the same frames as TCP, carried in binary messages.</summary>
internal static class WebSocketEndpoint
{
    /// <summary>
    /// Copies the bytes of binary messages into the session's input. A text message ends the input with a
    /// protocol error: frames are binary, and a frame sent as text must not be read as if it were one.
    /// </summary>
    private static async Task ReceiveBinaryAsync(WebSocket socket, PipeWriter input, CancellationToken aborted)
    {
        Exception? error = null;
        try
        {
            while (true)
            {
                var received = await socket.ReceiveAsync(input.GetMemory(4096), aborted).ConfigureAwait(false);
                if (received.MessageType == WebSocketMessageType.Close)
                    break;
                if (received.MessageType == WebSocketMessageType.Text)
                {
                    error = new ProtocolException("WebSocket text messages are not accepted: frames go in binary messages.");
                    break;
                }
                input.Advance(received.Count);
                var flushed = await input.FlushAsync(aborted).ConfigureAwait(false);
                if (flushed.IsCompleted || flushed.IsCanceled)
                    break;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The peer or the session went away; the input simply ends.
        }
        await input.CompleteAsync(error).ConfigureAwait(false);
    }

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
        var inbound = new Pipe();
        using var stopReceiving = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        var pump = ReceiveBinaryAsync(socket, inbound.Writer, stopReceiving.Token);
        var output = PipeWriter.Create(stream, new StreamPipeWriterOptions(leaveOpen: true));
        await session.RunAsync(inbound.Reader, output, context.Abort, context.RequestAborted).ConfigureAwait(false);
        try
        {
            // A wait on the socket itself, so it runs on the system's clock.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2), TimeProvider.System);
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        // The session is over: nothing the peer still sends is read.
        await stopReceiving.CancelAsync().ConfigureAwait(false);
        await pump.ConfigureAwait(false);
    }
}