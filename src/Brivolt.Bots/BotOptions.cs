using Zeltor.Client;
using Zeltor.Protocol;

namespace Brivolt.Bots;

/// <summary>Where a bot plays and how it behaves when it loses its place.</summary>
public sealed class BotOptions
{
    public string Host { get; init; } = "127.0.0.1";

    public int Port { get; init; } = ProtocolInfo.DefaultTcpPort;

    /// <summary>The room server's members when it is a cluster (host and TCP port of each); when set it wins over <see cref="Host"/> and <see cref="Port"/>.</summary>
    public ServerAddresses? RoomServerAddresses { get; init; }

    public string Zone { get; init; } = ProtocolInfo.DefaultZone;

    public BotRoomPlan Room { get; init; } = BotRoomPlan.Any;

    /// <summary>Logs in again after a lost connection (with a growing pause); a called solo bot does not.</summary>
    public bool Reconnect { get; init; } = true;

    /// <summary>How often, out of 100 rounds, the bot says something in the room chat.</summary>
    public int ChatPercent { get; init; } = 30;
}
