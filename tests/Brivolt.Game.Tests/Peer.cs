using Brivolt.TestSupport;
using Zeltor.Client;

namespace Brivolt.Game.Tests;

/// <summary>Another player on the room server, as a bare client: logs in, makes and joins rooms, lists buddies.</summary>
internal sealed class Peer : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private Peer(string name) => Name = name;

    public ZeltorClient Client { get; } = new();

    public string Name { get; }

    public static Peer LoggedIn(Servers servers, string name)
    {
        var peer = new Peer(name);
        var connected = false;
        peer.Client.AddEventListener(ZeltorEvent.Connection, e => connected = e.Params["success"].AsBool());
        peer.Client.Connect(new ConnectionConfig { Host = "127.0.0.1", Port = servers.Room.TcpPort, Zone = GameSettings.DefaultZone });
        peer.PumpUntil(() => connected, "connection");
        peer.Client.Login(name);
        peer.PumpUntil(() => peer.Client.MySelf != null, "login");
        return peer;
    }

    /// <summary>Creates a room and waits until the server lists it.</summary>
    public Room CreateRoom(RoomSettings settings, bool autoJoin = true)
    {
        Client.CreateRoom(settings, autoJoin, roomToLeave: null);
        PumpUntil(() => Client.GetRoomByName(settings.Name) is { } r && (!autoJoin || r.IsJoined), "room " + settings.Name);
        return Client.GetRoomByName(settings.Name)!;
    }

    public void Join(Room room, bool asSpectator = false)
    {
        Client.JoinRoom(room.Id, "", ZeltorClient.NoRoomToLeave, asSpectator);
        PumpUntil(() => Client.GetRoomById(room.Id)?.IsJoined == true, "joining " + room.Name);
    }

    public void PumpUntil(Func<bool> condition, string what)
    {
        Client.ProcessEvents();
        Wait.Until(condition, $"{Name}: {what}", Client.ProcessEvents, Timeout);
    }

    public void Dispose() => Client.Dispose();
}
