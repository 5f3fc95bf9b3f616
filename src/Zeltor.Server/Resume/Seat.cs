using Zeltor.Server.Zones;

namespace Zeltor.Server.Resume;

/// <summary>
/// One user's place for a resume: the hash of its key (the key itself is only ever sent to the client),
/// its state, and while away the link that keeps the missed chat and the timer that gives the seat up.
/// Changed only under the resume feature's lock.
/// </summary>
internal sealed class Seat(ServerUser user, string keyHash)
{
    /// <summary>The user while the seat is live; a used or ended seat lets it go and keeps only its name and zone.</summary>
    public ServerUser? User { get; set; } = user;

    public string UserName { get; } = user.Name;

    public Zone Zone { get; } = user.Zone;

    public string KeyHash { get; } = keyHash;

    public SeatState State { get; set; } = SeatState.Connected;

    /// <summary>What ended the seat: kick, ban, or unknown (the hold ran out, the user left).</summary>
    public string EndReason { get; set; } = Zeltor.Protocol.DisconnectReasons.Unknown;

    public AwayLink? Away { get; set; }

    /// <summary>The address whose share of kept seats this one counts in, while away.</summary>
    public System.Net.IPAddress? AwayFrom { get; set; }

    public ITimer? Expiry { get; set; }

    /// <summary>When the seat was used or ended, for forgetting its key later.</summary>
    public long RetiredAt { get; set; }
}
