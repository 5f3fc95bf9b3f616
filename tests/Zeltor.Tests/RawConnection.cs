using System.Net.Sockets;
using Zeltor.Protocol;

namespace Zeltor.Tests;

/// <summary>A bare socket that speaks (or breaks) the protocol by hand.</summary>
internal sealed class RawConnection : IDisposable
{
    private readonly TcpClient _tcp = new();

    /// <param name="port">The server's TCP port on loopback.</param>
    /// <param name="receiveBuffer">A small socket buffer makes a peer that does not read back up the server quickly.</param>
    public RawConnection(int port, int? receiveBuffer = null)
    {
        if (receiveBuffer is { } size)
            _tcp.ReceiveBufferSize = size;
        _tcp.Connect("127.0.0.1", port);
        Stream = _tcp.GetStream();
    }

    public NetworkStream Stream { get; }

    public void Write(byte[] bytes) => Stream.Write(bytes);

    public void Send(IMessage message) => Write(Frame.Encode(message));

    public void Hello() => Send(new HelloMessage(ProtocolInfo.Magic, ProtocolInfo.Version, "raw"));

    /// <summary>Reads the next frame the server sends.</summary>
    public IMessage ReadOne(int timeoutMs = 5000)
    {
        Stream.ReadTimeout = timeoutMs;
        var header = new byte[4];
        Stream.ReadExactly(header);
        var payload = new byte[Frame.ReadLength(header, 1 << 20)];
        Stream.ReadExactly(payload);
        return MessageCatalog.Default.Decode(payload);
    }

    /// <summary>Reads until a message of type <typeparamref name="T"/> comes, passing over others (room-list updates).</summary>
    public T ReadNext<T>(int timeoutMs = 5000) where T : IMessage
    {
        while (true)
        {
            if (ReadOne(timeoutMs) is T found)
                return found;
        }
    }

    /// <summary>Reads frames until the server closes; returns the messages it sent.</summary>
    public List<IMessage> ReadUntilClosed(int timeoutMs = 5000)
    {
        var messages = new List<IMessage>();
        try
        {
            while (true)
                messages.Add(ReadOne(timeoutMs));
        }
        catch (Exception e) when (e is EndOfStreamException or IOException)
        {
        }
        return messages;
    }

    public void Dispose() => _tcp.Dispose();
}
