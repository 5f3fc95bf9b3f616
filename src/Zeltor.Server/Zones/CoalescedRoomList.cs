using Zeltor.Protocol;

namespace Zeltor.Server.Zones;

/// <summary>
/// A sink of a zone's room changes that coalesces them over a window (<see cref="RoomListChanges"/>) and sends them
/// when it ends: to the zone's users (<see cref="ZoneBroadcaster"/>) or to the other members of the cluster.
/// </summary>
internal abstract class CoalescedRoomList : IRoomListSink
{
    /// <summary>Guards <see cref="Changes"/> and the window.</summary>
    protected Lock Lock { get; } = new();

    protected RoomListChanges Changes { get; } = new();

    public void RoomAdded(RoomData room)
    {
        lock (Lock)
        {
            Changes.RoomAdded(room);
            Schedule();
        }
    }

    public void CountChanged(int roomId, int users, int spectators, int botSeats)
    {
        lock (Lock)
        {
            Changes.CountChanged(roomId, users, spectators, botSeats);
            Schedule();
        }
    }

    public void RoomRemoved(int roomId)
    {
        lock (Lock)
        {
            Changes.RoomRemoved(roomId);
            Schedule();
        }
    }

    /// <summary>Starts the window, unless it runs already; called under <see cref="Lock"/>.</summary>
    protected abstract void Schedule();
}
