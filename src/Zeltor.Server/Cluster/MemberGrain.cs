using Zeltor.Server.Core;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Cluster;

/// <summary>Answers for the room server of the member it lives on; holds no state of its own.</summary>
[OnKeyedMember]
internal sealed class MemberGrain(LocalMember local) : Grain, IMemberGrain
{
    private ServerRuntime Runtime => local.Runtime ?? throw new OrleansException("This member's room server is not running.");

    public Task<IReadOnlyList<OperatorUserInfo>> Users() => Task.FromResult(Runtime.ListUsers());

    public Task<IReadOnlyList<OperatorRoomInfo>> Rooms() => Task.FromResult(Runtime.ListRooms());

    public Task<bool> Kick(string name) => Task.FromResult(Runtime.Kick(name));

    public Task Ban(string name, DateTimeOffset until)
    {
        Runtime.BanUntil(name, until);
        return Task.CompletedTask;
    }

    public Task DeliverFrames(string zone, IReadOnlyList<UserFrame> frames)
    {
        if (Runtime.FindZone(zone) is { } found)
        {
            foreach (var frame in frames)
                Send(found, frame);
        }
        return Task.CompletedTask;
    }

    public Task Traffic(string zone, SiloAddress from, IReadOnlyList<RoomTraffic> items)
    {
        Runtime.ClusterRooms.Take(zone, from, items);
        return Task.CompletedTask;
    }

    public Task TakeRooms(string zone, SiloAddress from, IReadOnlyList<HandedRoom> rooms)
    {
        Runtime.TakeRooms(zone, rooms);
        return Task.CompletedTask;
    }

    public Task<bool> IsUp() => Task.FromResult(true);

    public Task<int[]> Adopt(string zone, int userId, SiloAddress oldMember, SiloAddress newMember) =>
        Task.FromResult(Runtime.ClusterRooms.Adopt(zone, userId, oldMember, newMember));

    public Task<GivenSeat> GiveSeat(string zone, string keyHash, string userName, SiloAddress newMember) =>
        Runtime.GiveSeatAsync(zone, keyHash, userName, newMember);

    public Task<RoomListSnapshot> RoomList(string zone) => Task.FromResult(Runtime.ClusterRooms.Snapshot(zone));

    /// <summary>Sends the frame to its user of <paramref name="zone"/>, if the same user (by id) still has the name.</summary>
    public static void Send(Zone zone, UserFrame frame)
    {
        if (zone.FindUser(frame.Name) is { } user && user.Id == frame.UserId)
            user.Session.SendFrame(frame.Frame);
    }
}

/// <summary>The room server of this process's member, once it runs: the silo starts before it.</summary>
internal sealed class LocalMember
{
    public ServerRuntime? Runtime { get; set; }
}
