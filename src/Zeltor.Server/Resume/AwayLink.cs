using System.Buffers.Binary;
using Zeltor.Protocol;
using Zeltor.Server.Core;
using Zeltor.Server.Rooms;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Resume;

/// <summary>
/// Stands in for the connection of a user whose link dropped. Room state needs no keeping (a resume sends each
/// room afresh), so only room chat lines are kept, the newest <c>capacity</c> of them. On resume the kept lines go
/// out right behind the resume reply, and anything that still reaches this link goes on to the new connection.
/// </summary>
internal sealed class AwayLink(ServerUser user, int capacity) : IMemberLink
{
    private readonly Lock _lock = new();
    private readonly Queue<byte[]> _chat = new();
    private Session? _next;

    public int KeptLines
    {
        get
        {
            lock (_lock)
                return _chat.Count;
        }
    }

    public void Send(IMessage message)
    {
        // Only chat is kept: other messages are not even encoded until the user is back.
        if (message.Type == MessageType.PublicMessageEvent || Volatile.Read(ref _next) is not null)
            SendFrame(Frame.Encode(message));
    }

    public void SendFrame(byte[] frame)
    {
        lock (_lock)
        {
            if (_next is { } session)
                session.SendFrame(frame);
            else
                Keep(frame);
        }
    }

    public void SendFrames(IReadOnlyList<byte[]> frames)
    {
        lock (_lock)
        {
            if (_next is { } session)
            {
                session.SendFrames(frames);
                return;
            }
            foreach (var frame in frames)
                Keep(frame);
        }
    }

    private void Keep(byte[] frame)
    {
        if (capacity <= 0 || BinaryPrimitives.ReadUInt16BigEndian(frame.AsSpan(4)) != (ushort)MessageType.PublicMessageEvent)
            return;
        if (_chat.Count >= capacity)
            _chat.Dequeue();
        _chat.Enqueue(frame);
    }

    /// <summary>Sends <paramref name="reply"/> and the kept lines as one write, then forwards everything to <paramref name="session"/>.</summary>
    public void HandOver(Session session, List<byte[]> reply)
    {
        lock (_lock)
        {
            reply.AddRange(_chat);
            _chat.Clear();
            session.SendFrames(reply);
            Volatile.Write(ref _next, session);
        }
    }

    /// <summary>The kept lines, for the member the user moved to; nothing reaches this link after that.</summary>
    public byte[][] TakeKept()
    {
        lock (_lock)
        {
            var kept = _chat.ToArray();
            _chat.Clear();
            return kept;
        }
    }

    public bool EnteredRoom(Room room, bool asSpectator) => user.AddRoom(room);

    public void LeftRoom(Room room) => user.RemoveRoom(room);

    public void CreatedRoomRemoved(Room room) => user.CreatedRooms.TryRemove(room.Id, out _);
}
