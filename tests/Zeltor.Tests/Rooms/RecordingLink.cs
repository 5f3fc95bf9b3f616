using Zeltor.Protocol;
using Zeltor.Server.Rooms;

namespace Zeltor.Tests.Rooms;

/// <summary>Stands in for a session: keeps what a room sends and what it says about membership.</summary>
internal sealed class RecordingLink : IMemberLink
{
    private readonly Lock _lock = new();
    private readonly List<IMessage> _received = [];

    public HashSet<int> Rooms { get; } = [];

    public List<int> CreatedRoomsRemoved { get; } = [];

    /// <summary>Set to refuse the next entries, as a session that ended does.</summary>
    public bool IsGone { get; set; }

    public IReadOnlyList<IMessage> Received
    {
        get
        {
            lock (_lock)
                return [.. _received];
        }
    }

    public IEnumerable<T> Of<T>() where T : IMessage => Received.OfType<T>();

    /// <summary>Runs before each message is recorded, on the sender's thread: a test can hold a sender there.</summary>
    public Action? BeforeSend { get; set; }

    public void Send(IMessage message)
    {
        BeforeSend?.Invoke();
        lock (_lock)
            _received.Add(message);
    }

    public void SendFrame(byte[] frame) => Send(MessageCatalog.Default.Decode(frame.AsMemory(4)));

    public void SendFrames(IReadOnlyList<byte[]> frames)
    {
        foreach (var frame in frames)
            SendFrame(frame);
    }

    public bool EnteredRoom(Room room, bool asSpectator)
    {
        if (IsGone)
            return false;
        Rooms.Add(room.Id);
        return true;
    }

    public void LeftRoom(Room room) => Rooms.Remove(room.Id);

    public void CreatedRoomRemoved(Room room) => CreatedRoomsRemoved.Add(room.Id);
}
