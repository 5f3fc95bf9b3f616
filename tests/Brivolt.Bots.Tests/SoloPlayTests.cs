using Brivolt.Rules;
using Microsoft.Extensions.Time.Testing;
using Zeltor.Client;
using Zeltor.Protocol;
using Zeltor.Server;

namespace Brivolt.Bots.Tests;

public class SoloPlayTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    // In a room of two the person asks to join a full room; in a room of six there is a free seat beside the bot.
    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    public async Task A_bot_comes_after_the_wait_and_gives_its_seat_to_a_joining_person(int seats)
    {
        var time = new FakeTimeProvider();
        await using var server = await BotServer.StartAsync(time: time);
        using var bots = new SoloBotHost("127.0.0.1", server.Port, server.Host.MaxSoloBots);
        var asked = 0;
        server.Host.SoloSeatWanted += request =>
        {
            Interlocked.Increment(ref asked);
            bots.Seat(request.Zone, request.RoomId, request.Ticket);
        };
        using var ann = Person.LoggedIn(server.Port, "ann");
        ann.Client.CreateRoom(new RoomSettings("Solo") { GroupId = "games", IsGame = true, MaxUsers = seats });
        ann.Until(() => ann.Client.LastJoinedRoom?.Name == "Solo", "ann in her room");

        RoundTrip(ann);
        time.Advance(Wait - TimeSpan.FromSeconds(1));
        RoundTrip(ann);
        Assert.Equal(0, Volatile.Read(ref asked));
        time.Advance(TimeSpan.FromSeconds(1));
        ann.Until(() => bots.Stats.SeatsTaken == 1, "the bot seated");
        Assert.Contains(ann.Room.UserList, u => u.Name.StartsWith(SoloPlay.BotPrefix, StringComparison.Ordinal));

        using var bob = Person.LoggedIn(server.Port, "bob");
        bob.Join("Solo");
        ann.Until(() => ann.Room.UserList.Select(u => u.Name).Order().SequenceEqual(["ann", "bob"]), "ann and bob alone together");
        ann.Until(() => bots.Count == 0, "the bot gone");
        Assert.Equal(1, Volatile.Read(ref asked));
    }

    [Fact]
    public async Task The_bot_leaves_when_the_person_leaves_and_the_room_goes()
    {
        var time = new FakeTimeProvider();
        await using var server = await BotServer.StartAsync(time: time);
        using var bots = new SoloBotHost("127.0.0.1", server.Port, server.Host.MaxSoloBots);
        server.Host.SoloSeatWanted += request => bots.Seat(request.Zone, request.RoomId, request.Ticket);
        using var ann = Person.LoggedIn(server.Port, "ann");
        ann.Client.CreateRoom(new RoomSettings("Solo") { GroupId = "games", IsGame = true, MaxUsers = 4 });
        ann.Until(() => ann.Client.LastJoinedRoom?.Name == "Solo", "ann in her room");
        // The room has armed its wait once it has answered what came after the join.
        RoundTrip(ann);
        time.Advance(Wait);
        ann.Until(() => bots.Stats.SeatsTaken == 1, "the bot seated");

        ann.Client.LeaveRoom();
        ann.Until(() => ann.Client.GetRoomByName("Solo") is null, "the empty room removed", step: () => time.Advance(TimeSpan.FromMilliseconds(10)));
        ann.Until(() => bots.Count == 0, "the bot gone");
    }

    [Fact]
    public async Task Only_the_called_bot_takes_the_seat_and_a_room_without_solo_play_asks_for_none()
    {
        var time = new FakeTimeProvider();
        await using var server = await BotServer.StartAsync(o => o.Zones.Add(new ZoneOptions
        {
            Name = ProtocolInfo.DefaultZone,
            Rooms =
            [
                new RoomOptions { Name = "Open", GroupId = "games", IsGame = true, MaxUsers = 4 },
                new RoomOptions { Name = "Quiet", GroupId = "games", IsGame = true, MaxUsers = 4, SoloPlay = false },
            ],
        }), time);
        var requests = new System.Collections.Concurrent.ConcurrentQueue<SoloSeatRequest>();
        server.Host.SoloSeatWanted += requests.Enqueue;
        using var ann = Person.LoggedIn(server.Port, "ann");
        ann.Join("Quiet");
        using var cy = Person.LoggedIn(server.Port, "cy");
        cy.Join("Open");
        RoundTrip(ann);
        RoundTrip(cy);
        time.Advance(Wait);
        cy.Until(() => !requests.IsEmpty, "the open room's request");
        RoundTrip(ann);
        Assert.Equal("Open", Assert.Single(requests).RoomName);

        using var eve = Person.LoggedIn(server.Port, "eve");
        eve.Join("Open");
        var replies = new List<bool>();
        eve.Client.AddEventListener(ZeltorEvent.ExtensionResponse, e =>
        {
            if (e.Params[EventParam.Command].AsString() == SoloPlay.TakeSeat && e.Params[EventParam.Params].AsObject() is { } reply)
                replies.Add(reply[SoloPlay.Seated] is true);
        });
        eve.Client.SendExtensionRequest(SoloPlay.TakeSeat, new ZObject { { SoloPlay.Ticket, "0123456789ABCDEF0123456789ABCDEF" } });
        eve.Until(() => replies.Count == 1, "the reply to a guessed ticket");
        Assert.False(replies[0]);
    }

    // A request through the room's own queue: what the room had to do before it is done when the answer comes.
    private static void RoundTrip(Person person)
    {
        var answered = false;
        void OnResponse(ZeltorEvent e) => answered |= e.Params[EventParam.Command].AsString() == GameVariables.GetClockTime;
        person.Client.AddEventListener(ZeltorEvent.ExtensionResponse, OnResponse);
        person.Client.SendExtensionRequest(GameVariables.GetClockTime, new ZObject());
        person.Until(() => answered, "the room's answer");
        person.Client.RemoveEventListener(ZeltorEvent.ExtensionResponse, OnResponse);
    }
}
