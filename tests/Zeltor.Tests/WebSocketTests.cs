/*
 * Talks to the server's WebSocket endpoint with a bare ClientWebSocket instead of the client
 * library, to pin down how frames map to WebSocket messages. A hello in a binary message must be
 * answered with a welcome, and the same bytes in a text message with a disconnect that states the
 * reason.
 */
using System.Net.WebSockets;
using Zeltor.Protocol;

namespace Zeltor.Tests;

public sealed class WebSocketTests
{
    private static async Task<IMessage> ReceiveAsync(ClientWebSocket socket)
    {
        // One receive is expected to return a complete frame, so the buffer is far larger than the
        // short replies read here.
        var buffer = new byte[64 * 1024];
        var received = await socket.ReceiveAsync(buffer, TestContext.Current.CancellationToken);
        Assert.Equal(WebSocketMessageType.Binary, received.MessageType);
        // Skips the 4-byte length header, which frames keep even though WebSocket messages have
        // their own boundaries.
        return MessageCatalog.Default.Decode(buffer.AsMemory(4, received.Count - 4));
    }

    [Fact]
    public async Task Frames_travel_in_binary_messages_and_a_text_message_is_a_protocol_error()
    {
        await using var server = await TestServer.StartAsync();
        var url = new Uri($"ws://127.0.0.1:{server.Host.HttpPort}{ProtocolInfo.WebSocketPath}");
        var hello = Frame.Encode(new HelloMessage(ProtocolInfo.Magic, ProtocolInfo.Version, "raw"));
        var token = TestContext.Current.CancellationToken;

        using (var binary = new ClientWebSocket())
        {
            await binary.ConnectAsync(url, token);
            await binary.SendAsync(hello, WebSocketMessageType.Binary, true, token);
            Assert.IsType<WelcomeMessage>(await ReceiveAsync(binary));
        }

        // The same bytes are valid text; sent as a text message they are refused, not read as a frame.
        using var text = new ClientWebSocket();
        await text.ConnectAsync(url, token);
        await text.SendAsync(hello, WebSocketMessageType.Text, true, token);
        // The refusal itself comes as a frame in a binary message, which the helper asserts before
        // decoding.
        var refused = Assert.IsType<DisconnectMessage>(await ReceiveAsync(text));
        Assert.Equal("Protocol error: WebSocket text messages are not accepted: frames go in binary messages.", refused.Text);
    }
}
