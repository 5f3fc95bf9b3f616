using Zeltor.Protocol;

namespace Zeltor.Server.Zones;

/// <summary>Where a zone's room changes go: its users' room list, or the other members of the cluster.</summary>
internal interface IRoomListSink
{
    void RoomAdded(RoomData room);

    void CountChanged(int roomId, int users, int spectators, int botSeats);

    void RoomRemoved(int roomId);
}
