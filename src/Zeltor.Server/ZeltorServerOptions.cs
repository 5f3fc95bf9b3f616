using Zeltor.Protocol;
using Zeltor.Server.Buddies;

namespace Zeltor.Server;

/// <summary>Everything the room server can be told; bound from the "Zeltor" configuration section.</summary>
public sealed class ZeltorServerOptions
{
    /// <summary>Address to listen on: "loopback" (the default), "any", or an IP address.</summary>
    public string BindAddress { get; set; } = "loopback";

    /// <summary>TCP port of the binary protocol; 0 picks a free port.</summary>
    public int TcpPort { get; set; } = ProtocolInfo.DefaultTcpPort;

    /// <summary>HTTP port of the WebSocket endpoint; 0 picks a free port, -1 turns it off.</summary>
    public int HttpPort { get; set; } = ProtocolInfo.DefaultHttpPort;

    /// <summary>Folder for the server's own files (bans, the generated sign-in secret).</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    public string ServerName { get; set; } = "Zeltor";

    public List<ZoneOptions> Zones { get; set; } = [];

    /// <summary>Base URL of the web service, asked whether a name is an account. Empty: there are no accounts.</summary>
    public string? WebServiceUrl { get; set; }

    /// <summary>The sign-in secret shared with the web service; empty: generated in the data folder.</summary>
    public string? SignInSecret { get; set; }

    public GameOptions Game { get; set; } = new();

    public LimitOptions Limits { get; set; } = new();

    public BuddyOptions Buddies { get; set; } = new();

    public TlsOptions Tls { get; set; } = new();

    public ClusterOptions Cluster { get; set; } = new();

    /// <summary>
    /// The clock of everything the server times: rounds, idle and handshake limits, rate limits, the room-list
    /// window, login times. Tests give a fake one; configuration does not set it.
    /// </summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>The zone used when the configuration names none.</summary>
    public static ZoneOptions DefaultZone() => new()
    {
        Name = ProtocolInfo.DefaultZone,
        Rooms =
        [
            new RoomOptions { Name = "Lobby", GroupId = "default", IsGame = false, MaxUsers = 10000, MaxSpectators = 0 },
            new RoomOptions { Name = "General (PG)", GroupId = Brivolt.Rules.GameVariables.GameRoomsGroup, IsGame = true, MaxUsers = 20, MaxSpectators = 20 },
        ],
    };

    public IReadOnlyList<ZoneOptions> EffectiveZones() => Zones.Count > 0 ? Zones : [DefaultZone()];

    private static string DefaultDataFolder()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, "brivolt", "zeltor");
    }
}
