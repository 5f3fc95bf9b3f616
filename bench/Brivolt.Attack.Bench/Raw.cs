using System.Net;
using System.Net.Sockets;
using Zeltor.Protocol;

namespace Brivolt.Attack.Bench;

/// <summary>A bare socket that speaks the protocol by hand, from a chosen loopback address.</summary>
internal sealed class Raw : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly NetworkStream _stream;

    public Raw(int port, IPAddress? from = null)
    {
        if (from is not null)
            _socket.Bind(new IPEndPoint(from, 0));
        _socket.Connect(IPAddress.Loopback, port);
        _stream = new NetworkStream(_socket, ownsSocket: false) { ReadTimeout = 10000 };
    }

    public void Send(IMessage message) => Write(Frame.Encode(message));

    public void Write(byte[] bytes) => _stream.Write(bytes);

    public IMessage Read()
    {
        var header = new byte[4];
        _stream.ReadExactly(header);
        var payload = new byte[Frame.ReadLength(header, 1 << 20)];
        _stream.ReadExactly(payload);
        return MessageCatalog.Default.Decode(payload);
    }

    public T ReadUntil<T>() where T : IMessage
    {
        while (true)
        {
            var message = Read();
            if (message is T found)
                return found;
            if (message is DisconnectMessage or LoginErrorMessage && typeof(T) != typeof(DisconnectMessage))
                throw new IOException("refused: " + message);
        }
    }

    /// <summary>Hello and a guest login; the own name.</summary>
    public string Guest()
    {
        Send(new HelloMessage(ProtocolInfo.Magic, ProtocolInfo.Version, "attack"));
        Send(new LoginRequest(ProtocolInfo.DefaultZone, "", ""));
        return ReadUntil<LoginOkMessage>().Me.Name;
    }

    public void Join(int room)
    {
        Send(new JoinRoomRequest(room, "", RoomMessages.NoRoom, false));
        ReadUntil<RoomJoinedMessage>();
    }

    /// <summary>Reads until the server closes.</summary>
    public void Drain()
    {
        try
        {
            while (true)
                Read();
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ProtocolException)
        {
        }
    }

    /// <summary>Drops the link with a reset: no goodbye, as a network that fails.</summary>
    public void Cut()
    {
        _socket.LingerState = new LingerOption(true, 0);
        _socket.Close();
    }

    public void Dispose()
    {
        _stream.Dispose();
        _socket.Dispose();
    }
}
