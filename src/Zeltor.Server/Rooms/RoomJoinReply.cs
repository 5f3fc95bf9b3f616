using Zeltor.Protocol;

namespace Zeltor.Server.Rooms;

/// <summary>
/// The joined reply in frames that fit: the users that do not fit beside the room and its variables go
/// ahead in parts, and the joined message carries the rest. The room's variables always fit, since
/// their total is bounded to half a frame.
/// </summary>
internal static class RoomJoinReply
{
    public static List<byte[]> Encode(RoomData room, bool asSpectator, IReadOnlyList<UserData> users,
        IReadOnlyList<RoomVariableData> variables, int maxFrameSize)
    {
        var budget = maxFrameSize - ListPages.Overhead - ListPages.SizeOf(room, static (w, r) => r.Write(w))
            - ListPages.SizeOf(variables, static (w, list) => w.WriteList(list, static (x, v) => v.Write(x)));
        var pages = ListPages.Split(users, static (w, u) => u.Write(w), budget);
        var frames = new List<byte[]>(pages.Count);
        foreach (var page in pages.Take(pages.Count - 1))
            frames.Add(Frame.Encode(new RoomUsersPartMessage(room.Id, page)));
        frames.Add(Frame.Encode(new RoomJoinedMessage(room, asSpectator, pages[^1], variables)));
        return frames;
    }
}
