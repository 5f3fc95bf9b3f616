using Zeltor.Protocol;

namespace Zeltor.Server.Variables;

/// <summary>
/// The bound on a room's variables in encoded bytes: at most half a frame in all, so the joined reply
/// and a full-state update always fit one frame beside the room and its users.
/// </summary>
internal static class RoomVariableSize
{
    public static int Of(RoomVariableData variable) => ListPages.SizeOf(variable, static (w, v) => v.Write(w));

    public static int Limit(LimitOptions limits) => Math.Min(limits.MaxRoomVariableBytes, limits.MaxFrameSize / 2);

    public static string? Check(int bytes, LimitOptions limits) =>
        bytes > Limit(limits) ? $"The variables of a room may hold at most {Limit(limits)} bytes in all." : null;
}
