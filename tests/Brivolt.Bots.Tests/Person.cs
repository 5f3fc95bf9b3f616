using Brivolt.TestSupport;
using Zeltor.Client;

namespace Brivolt.Bots.Tests;

/// <summary>A person's headless client: a real room-server client pumped on the test's thread until a condition holds.</summary>
internal sealed class Person : IDisposable
{
    public ZeltorClient Client { get; } = new();

    public List<string> Chat { get; } = [];

    public static Person LoggedIn(int port, string name)
    {
        var person = new Person();
        person.Client.AddEventListener(ZeltorEvent.PublicMessage, e => person.Chat.Add(e.Params[EventParam.Sender].AsUser()?.Name + ": " + e.Params[EventParam.Message].AsString()));
        person.Client.AddEventListener(ZeltorEvent.Connection, e =>
        {
            if (e.Params[EventParam.Success])
                person.Client.Login(name);
        });
        person.Client.Connect(new ConnectionConfig { Host = "127.0.0.1", Port = port });
        person.Until(() => person.Client.MySelf is not null, "login of " + name);
        return person;
    }

    public Room Room => Client.LastJoinedRoom ?? throw new InvalidOperationException("not in a room");

    public void Join(string roomName)
    {
        Until(() => Client.GetRoomByName(roomName) is not null, "room " + roomName);
        Client.JoinRoom(Client.GetRoomByName(roomName)!);
        Until(() => Client.LastJoinedRoom?.Name == roomName, "join " + roomName);
    }

    public void Until(Func<bool> condition, string what, int timeoutMs = 20000, Action? step = null)
    {
        void Pump()
        {
            Client.ProcessEvents();
            step?.Invoke();
        }
        Pump();
        Wait.Until(condition, what, Pump, TimeSpan.FromMilliseconds(timeoutMs));
    }

    public void Dispose() => Client.Dispose();
}
