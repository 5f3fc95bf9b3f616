namespace Zeltor.Server.Cluster;

/// <summary>
/// One member's room server, as the other members reach it: what an operator's console asks of the whole cluster.
/// Lives on the member it stands for (keyed by its silo address).
/// </summary>
public interface IMemberGrain : IGrainWithStringKey
{
    Task<IReadOnlyList<OperatorUserInfo>> Users();

    Task<IReadOnlyList<OperatorRoomInfo>> Rooms();

    /// <summary>Disconnects that member's user of that name with reason kick; false when it has none.</summary>
    Task<bool> Kick(string name);

    /// <summary>Refuses the name at that member's logins until <paramref name="until"/> and disconnects its user of that name.</summary>
    Task Ban(string name, DateTimeOffset until);

    /// <summary>Sends each frame to its user of that member's zone, in order.</summary>
    Task DeliverFrames(string zone, IReadOnlyList<UserFrame> frames);
}

/// <summary>A frame for one user of a member: sent only if that user (by id) still has the name.</summary>
[GenerateSerializer, Immutable]
public sealed record UserFrame([property: Id(0)] int UserId, [property: Id(1)] string Name, [property: Id(2)] byte[] Frame);
