using System.Collections.Concurrent;
using Brivolt.Rules;
using Microsoft.Extensions.Time.Testing;
using Zeltor.Client;
using Zeltor.Protocol;
using Zeltor.Server;

namespace Brivolt.Bots.Tests;

/// <summary>How many bots solo play may bring: one per person, a cap in all, and none of them in the way of local players.</summary>
public class SoloBoundTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    private sealed class Solo : IAsyncDisposable
    {
        public required BotServer Server { get; init; }

        public required SoloBotHost Bots { get; init; }

        public ConcurrentQueue<SoloSeatRequest> Requests { get; } = new();

        public static async Task<Solo> StartAsync(Action<ZeltorServerOptions> configure)
        {
            var time = new FakeTimeProvider();
            var server = await BotServer.StartAsync(configure, time);
            var solo = new Solo { Server = server, Bots = new SoloBotHost("127.0.0.1", server.Port, server.Host.MaxSoloBots) };
            server.Host.SoloSeatWanted += request =>
            {
                solo.Requests.Enqueue(request);
                solo.Bots.Seat(request.Zone, request.RoomId, request.Ticket);
            };
            return solo;
        }

        /// <summary>
        /// Goes through the queue of every room the person is in (so each has armed its wait for what came before),
        /// lets the wait pass, then goes through them again, so each has asked or not by then.
        /// </summary>
        public void Pass(Person person, TimeSpan wait)
        {
            GoThroughRooms(person);
            Server.Time!.Advance(wait);
            GoThroughRooms(person);
        }

        private static void GoThroughRooms(Person person)
        {
            var answers = 0;
            void OnResponse(ZeltorEvent e) => answers += e.Params[EventParam.Command].AsString() == GameVariables.GetClockTime ? 1 : 0;
            person.Client.AddEventListener(ZeltorEvent.ExtensionResponse, OnResponse);
            var rooms = person.Client.JoinedRooms.Where(r => r.IsGame).ToList();
            foreach (var room in rooms)
                person.Client.SendExtensionRequest(GameVariables.GetClockTime, new ZObject(), room);
            person.Until(() => answers == rooms.Count, "every room's answer");
            person.Client.RemoveEventListener(ZeltorEvent.ExtensionResponse, OnResponse);
        }

        public async ValueTask DisposeAsync()
        {
            Bots.Dispose();
            await Server.DisposeAsync();
        }
    }

    private static Person Alone(Solo solo, string name, params string[] rooms)
    {
        var person = Person.LoggedIn(solo.Server.Port, name);
        foreach (var room in rooms)
        {
            person.Client.CreateRoom(new RoomSettings(room) { GroupId = "games", IsGame = true, MaxUsers = 4 });
            person.Until(() => person.Client.LastJoinedRoom?.Name == room, name + " in " + room);
        }
        return person;
    }

    [Fact]
    public async Task A_person_alone_in_several_rooms_gets_one_bot_and_the_next_room_gets_one_when_it_goes()
    {
        await using var solo = await Solo.StartAsync(_ => { });
        using var ann = Alone(solo, "ann", "A", "B", "C");
        solo.Pass(ann, Wait);
        ann.Until(() => solo.Bots.Stats.SeatsTaken == 1, "one bot seated");
        solo.Pass(ann, Wait);
        solo.Pass(ann, Wait);
        Assert.Single(solo.Requests);
        Assert.Equal(1, solo.Bots.Count);

        var served = solo.Requests.Single().RoomName;
        ann.Client.LeaveRoom(ann.Client.GetRoomByName(served)!);
        ann.Until(() => solo.Bots.Stats.SeatsTaken == 1 && solo.Bots.Count == 0, "the first bot gone with the room");
        solo.Pass(ann, Wait);
        ann.Until(() => solo.Bots.Stats.SeatsTaken == 2 && solo.Bots.Count == 1, "a bot for another room");
        Assert.NotEqual(served, solo.Requests.Last().RoomName);
    }

    [Fact]
    public async Task No_more_bots_than_the_cap_however_many_people_sit_alone()
    {
        await using var solo = await Solo.StartAsync(o => o.Game.MaxSoloBots = 2);
        using var ann = Alone(solo, "ann", "A");
        using var bob = Alone(solo, "bob", "B");
        using var cy = Alone(solo, "cy", "C");
        solo.Pass(ann, Wait);
        ann.Until(() => solo.Bots.Stats.SeatsTaken == 2, "two bots seated");
        solo.Pass(ann, Wait);
        solo.Pass(cy, Wait);
        Assert.Equal(2, solo.Requests.Count);
        Assert.Equal(2, solo.Bots.Count);
    }

    [Fact]
    public async Task Seated_bots_leave_their_address_share_to_local_players()
    {
        await using var solo = await Solo.StartAsync(o => o.Limits.MaxConnectionsPerAddress = 4);
        using var ann = Alone(solo, "ann", "A");
        using var bob = Alone(solo, "bob", "B");
        solo.Pass(ann, Wait);
        ann.Until(() => solo.Bots.Stats.SeatsTaken == 2, "both bots seated");

        using var cy = Person.LoggedIn(solo.Server.Port, "cy");
        using var dee = Person.LoggedIn(solo.Server.Port, "dee");
        Assert.Equal(6, solo.Server.Host.ConnectionCount);
    }
}
