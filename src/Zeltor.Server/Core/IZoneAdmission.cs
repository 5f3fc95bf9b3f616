using Zeltor.Server.Zones;

namespace Zeltor.Server.Core;

/// <summary>What letting a user into a zone, by a login or back into its seat, needs of the server around it.</summary>
internal interface IZoneAdmission
{
    LimitOptions Limits { get; }

    TimeProvider Time { get; }

    /// <summary>Shared by every kind of refusal, so a flood of them writes a few lines a second.</summary>
    LogBudget RefusalLog { get; }

    Zone? FindZone(string name);

    /// <summary>The user leaves the zone: its rooms, its name, its buddies' view.</summary>
    void RemoveUser(ServerUser user, string reason);
}
