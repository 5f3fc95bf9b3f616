using Zeltor.Client;
using Zeltor.Protocol;

namespace Zeltor.Tests;

/// <summary>The round clock and the game's write rules over real sockets, on a fake clock that only the test moves.</summary>
public sealed class GameTests
{
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(20);

    internal static (TestClient Ann, TestClient Bob, Room Room) TwoPlayers(TestServer server, int maxUsers = 2)
    {
        var ann = new TestClient();
        var bob = new TestClient();
        ann.Login(server.Port, "ann");
        bob.Login(server.Port, "bob");
        ann.Client.CreateRoom(new RoomSettings("ann's game") { GroupId = "games", IsGame = true, MaxUsers = maxUsers, MaxSpectators = 10 });
        var room = (Room)ann.WaitFor(ZeltorEvent.RoomJoin).Params["room"]!;
        server.PassRoomListWindow();
        bob.Until(() => bob.Client.GetRoomById(room.Id) is not null, "room known");
        bob.Client.JoinRoom(room.Id);
        bob.WaitFor(ZeltorEvent.RoomJoin);
        return (ann, bob, room);
    }

    /// <summary>Ann's new game room with Bob in it, on a server with a fake clock.</summary>
    private sealed class Table : IAsyncDisposable
    {
        private Table(TestServer server)
        {
            Server = server;
            (Ann, Bob, Room) = TwoPlayers(server);
        }

        public TestServer Server { get; }

        public TestClient Ann { get; }

        public TestClient Bob { get; }

        public Room Room { get; }

        public static async Task<Table> StartAsync() => new(await TestServer.StartOnFakeClockAsync(o => o.Game.Acronyms = "BRIM"));

        public async ValueTask DisposeAsync()
        {
            Ann.Dispose();
            Bob.Dispose();
            await Server.DisposeAsync();
        }
    }

    private static int ClockOf(Room room) => room.GetVariable("TheClock")!.GetIntValue();

    /// <summary>Records "TheClock" at each update that changes it (the room's variables are read live while pumping).</summary>
    private static List<int> RecordClock(TestClient c)
    {
        var seen = new List<int>();
        c.Client.AddEventListener(ZeltorEvent.RoomVariablesUpdate, e =>
        {
            if (e.Params["changedVars"].As<List<string>>()!.Contains("TheClock"))
                seen.Add(ClockOf((Room)e.Params["room"]!));
        });
        return seen;
    }

    /// <summary>Moves the countdown on to <paramref name="value"/> and waits until the client sees it.</summary>
    private static void RunClockTo(TestServer server, TestClient c, int value)
    {
        server.Advance(Tick, ClockOf(c.Client.LastJoinedRoom!) - value);
        c.Until(() => ClockOf(c.Client.LastJoinedRoom!) == value, "the clock at " + value);
    }

    /// <summary>Asks for the next round and returns the reply's clock and whether it restarted.</summary>
    private static (int Clock, bool Restarted) AskForClock(TestClient c)
    {
        var before = c.Of(ZeltorEvent.ExtensionResponse).Count();
        c.Client.SendExtensionRequest("GetClockTime");
        c.Until(() => c.Of(ZeltorEvent.ExtensionResponse).Count() > before, "the clock's reply");
        var reply = (ZObject)c.Of(ZeltorEvent.ExtensionResponse).Skip(before).First().Params["params"]!;
        return (reply.GetInt("clock"), reply.GetBool("restarted"));
    }

    [Fact]
    public async Task The_clock_counts_every_value_to_zero_waits_and_restarts_once_however_often_it_is_asked()
    {
        await using var server = await TestServer.StartOnFakeClockAsync();
        using var ann = TestClient.In(server, "ann");
        var room = ann.JoinByName("General (PG)");
        Assert.Equal(90, ClockOf(room));
        Assert.Matches("^[A-Z]{4}$", room.GetVariable("quelm")!.GetStringValue());
        Assert.Equal("0", room.GetVariable("HighScore")!.GetStringValue());
        Assert.Equal(0, room.GetVariable("PNTZ_ann")!.GetIntValue());

        var seen = RecordClock(ann);
        server.Advance(Tick, 95);
        ann.Until(() => seen.Contains(0), "the clock reaches 0");
        Assert.Equal(Enumerable.Range(0, 90).Reverse(), seen);

        // The five ticks past 0 wrote nothing: the only clock update before the fifty replies is the restart's.
        seen.Clear();
        for (var i = 0; i < 50; i++)
            ann.Client.SendExtensionRequest("GetClockTime");
        ann.Until(() => ann.Of(ZeltorEvent.ExtensionResponse).Count() == 50, "50 answers");
        Assert.Single(ann.Of(ZeltorEvent.ExtensionResponse), e => ((ZObject)e.Params["params"]!).GetBool("restarted"));
        Assert.Equal([90], seen);
        server.Advance(Tick, 90);
        ann.Until(() => seen.Contains(0), "the second countdown ends");
        Assert.Equal(Enumerable.Range(0, 91).Reverse(), seen);
    }

    [Fact]
    public async Task A_restarted_countdown_shows_its_first_value_for_a_whole_tick()
    {
        await using var server = await TestServer.StartOnFakeClockAsync();
        using var ann = TestClient.In(server, "ann", "General (PG)");
        RunClockTo(server, ann, 0);

        // Ask in the middle of a tick: the old phase would take the first value away 8 ms later.
        server.Time.Advance(Tick * 0.6);
        Assert.Equal((90, true), AskForClock(ann));
        server.Time.Advance(Tick * 0.5);
        Assert.Equal((90, false), AskForClock(ann));
        server.Time.Advance(Tick * 0.5);
        Assert.Equal((89, false), AskForClock(ann));
    }

    [Fact]
    public async Task The_next_countdown_empties_the_board_and_shows_the_best_points_so_far_and_who_holds_them()
    {
        await using var table = await Table.StartAsync();
        var (server, ann, bob) = (table.Server, table.Ann, table.Bob);
        var view = bob.Client.LastJoinedRoom!;
        RunClockTo(server, bob, 85);
        ann.Client.SetRoomVariables([new("V1Owner", "ann"), new("Variable1", "Bring Rain In March")]);
        bob.Until(() => view.ContainsVariable("Variable1"), "ann's answer");
        RunClockTo(server, bob, 20);
        bob.Client.SetRoomVariables([new("Voted_bob", "Variable1") { IsPersistent = true }]);
        bob.Client.SetRoomVariables([new("PNTZ_ann", 1)]);
        bob.Until(() => view.GetVariable("PNTZ_ann")!.GetIntValue() == 1, "a point");
        RunClockTo(server, bob, 0);
        Assert.Equal("0", view.GetVariable("HighScore")!.GetStringValue());
        Assert.True(AskForClock(bob).Restarted);
        Assert.Equal("1 (ann)", view.GetVariable("HighScore")!.GetStringValue());
        Assert.Equal(90, ClockOf(view));
        Assert.False(view.ContainsVariable("Variable1") || view.ContainsVariable("V1Owner"));
        Assert.Empty(bob.Of(ZeltorEvent.RequestError));
    }

    [Fact]
    public async Task Two_players_who_submit_into_one_slot_at_once_keep_both_answers_in_slots_of_their_own()
    {
        await using var table = await Table.StartAsync();
        var (server, ann, bob) = (table.Server, table.Ann, table.Bob);
        RunClockTo(server, ann, 85);
        ann.Client.SetRoomVariables([new("V1Owner", "ann"), new("Variable1", "Bright Red Ink Marks")]);
        bob.Client.SetRoomVariables([new("V1Owner", "bob"), new("Variable1", "Big Rats In Mud")]);
        var view = ann.Client.LastJoinedRoom!;
        ann.Until(() => view.ContainsVariable("Variable1"), "the first write");
        var (winner, loser) = view.GetVariable("V1Owner")!.GetStringValue() == "ann" ? (ann, bob) : (bob, ann);
        var loserName = loser.Client.MySelf!.Name;
        loser.Until(() => loser.Of(ZeltorEvent.RequestError).Any(), "the refusal");
        Assert.Equal($"Slot 1 already belongs to {winner.Client.MySelf!.Name}.", (string)loser.Last(ZeltorEvent.RequestError)!.Params["errorMessage"]);
        Assert.Equal(winner == ann ? "Bright Red Ink Marks" : "Big Rats In Mud", view.GetVariable("Variable1")!.GetStringValue());

        loser.Client.SetRoomVariables([new("V2Owner", loserName), new("Variable2", loserName == "ann" ? "Bright Red Ink Marks" : "Big Rats In Mud")]);
        ann.Until(() => view.GetVariable("V2Owner")?.GetStringValue() == loserName, "the second slot");
        Assert.Empty(winner.Of(ZeltorEvent.RequestError));
    }

    [Fact]
    public async Task The_clock_pauses_while_the_room_is_empty_and_joining_again_reopens_the_room()
    {
        await using var server = await TestServer.StartOnFakeClockAsync();
        using var ann = TestClient.In(server, "ann", "General (PG)");
        RunClockTo(server, ann, 85);
        ann.Client.LeaveRoom();
        ann.Until(() => ann.Client.LastJoinedRoom is null, "left");
        server.Advance(Tick, 20);

        using var bob = TestClient.In(server, "bob");
        Assert.Equal(85, ClockOf(bob.JoinByName("General (PG)")));
        bob.Client.LeaveRoom();
        bob.Until(() => bob.Client.LastJoinedRoom is null, "left");
        server.Advance(Tick, 20);
        Assert.Equal(85, ClockOf(bob.JoinByName("General (PG)")));

        // Joining a room one is already in (the game returns to the lobby without leaving) opens it again.
        var joins = bob.Of(ZeltorEvent.RoomJoin).Count();
        bob.Client.JoinRoom(bob.Client.LastJoinedRoom!.Id);
        bob.Until(() => bob.Of(ZeltorEvent.RoomJoin).Count() == joins + 1, "joined again");
        Assert.Empty(bob.Of(ZeltorEvent.RoomJoinError));
    }

    [Fact]
    public async Task A_round_of_writes_over_sockets_reaches_every_player_and_a_refusal_reaches_its_sender()
    {
        // The rules themselves are tested on a room without sockets (RoomRulesTests); this is the path end to end.
        await using var table = await Table.StartAsync();
        var (server, ann, bob, room) = (table.Server, table.Ann, table.Bob, table.Room);
        var view = bob.Client.LastJoinedRoom!;
        Assert.True(view.ContainsVariable("PNTZ_bob") && view.ContainsVariable("PNTZ_ann"));

        RunClockTo(server, ann, 85);
        ann.Client.SetRoomVariables([new("V7Owner", "ann")]);
        ann.Client.SetRoomVariables([new("Variable7", "Bats Rarely Ignore Moths")]);
        bob.Until(() => view.GetVariable("Variable7")?.GetStringValue() == "Bats Rarely Ignore Moths", "ann's answer");
        bob.Client.SetRoomVariables([new("V7Owner", "bob")]);
        Assert.Equal("Slot 7 already belongs to ann.", (string)bob.WaitFor(ZeltorEvent.RequestError).Params["errorMessage"]);

        // One answer per player: a second slot is refused, a second answer replaces the first in its slot.
        ann.Client.SetRoomVariables([new("V8Owner", "ann"), new("Variable8", "Big Rats In Mud")]);
        Assert.Equal("Your answer of this round is in slot 7: a new one replaces it there.", (string)ann.WaitFor(ZeltorEvent.RequestError).Params["errorMessage"]);
        ann.Client.SetRoomVariables([new("V7Owner", "ann"), new("Variable7", "Big Rats In Mud")]);
        bob.Until(() => view.GetVariable("Variable7")?.GetStringValue() == "Big Rats In Mud", "ann's second answer");
        Assert.False(view.ContainsVariable("Variable8") || view.ContainsVariable("V8Owner"));
        RunClockTo(server, ann, 20);
        bob.Client.SetRoomVariables([new("Voted_bob", "Variable7") { IsPersistent = true }]);
        bob.Client.SetRoomVariables([new("PNTZ_ann", 1)]);
        ann.Until(() => ann.Client.LastJoinedRoom!.GetVariable("PNTZ_ann")?.GetIntValue() == 1, "bob's point for ann");

        // Every client clears all forty at the end of a round; the vote and the points stay.
        RunClockTo(server, ann, 1);
        var clear = Enumerable.Range(1, 20).Select(n => new RoomVariable($"V{n}Owner", null))
            .Concat(Enumerable.Range(1, 20).Select(n => new RoomVariable($"Variable{n}", null))).ToList();
        bob.Client.SetRoomVariables(clear);
        ann.Client.SetRoomVariables(clear);
        ann.Until(() => !ann.Client.LastJoinedRoom!.ContainsVariable("Variable7"), "cleared");
        Assert.Single(ann.Of(ZeltorEvent.RequestError));
        Assert.True(ann.Client.LastJoinedRoom!.ContainsVariable("Voted_bob"));
        Assert.Single(bob.Of(ZeltorEvent.RequestError));

        // GetRoomVariables sends the whole room again; a spectator gets no points variable; a player who leaves takes theirs.
        ann.Client.SendExtensionRequest("GetRoomVariables");
        ann.Until(() => ann.Of(ZeltorEvent.RoomVariablesUpdate).Any(e => e.Params["changedVars"].As<List<string>>()!.Contains("HighScore")), "full state");
        using var cid = new TestClient();
        cid.Login(server.Port, "cid");
        cid.Client.JoinRoom(room.Id, asSpectator: true);
        cid.WaitFor(ZeltorEvent.RoomJoin);
        ann.Until(() => ann.Of(ZeltorEvent.UserEnterRoom).Any(), "cid entered");
        Assert.False(ann.Client.LastJoinedRoom!.ContainsVariable("PNTZ_cid"));
        bob.Client.LeaveRoom();
        ann.Until(() => !ann.Client.LastJoinedRoom!.ContainsVariable("PNTZ_bob") && !ann.Client.LastJoinedRoom!.ContainsVariable("Voted_bob"), "bob's points and vote gone");
    }

    [Fact]
    public async Task A_leaver_s_answer_stays_on_the_board_and_takes_votes_while_their_points_go()
    {
        await using var table = await Table.StartAsync();
        var (server, ann, bob) = (table.Server, table.Ann, table.Bob);
        var view = bob.Client.LastJoinedRoom!;
        RunClockTo(server, ann, 85);
        // Written as the game writes it, not persistent: the room keeps it all the same.
        ann.Client.SetRoomVariables([new("V1Owner", "ann"), new("Variable1", "Bats Rarely Ignore Moths")]);
        bob.Until(() => view.ContainsVariable("Variable1"), "ann's answer");
        ann.Client.LeaveRoom();
        bob.Until(() => !view.ContainsVariable("PNTZ_ann"), "ann's points gone");
        Assert.Equal("Bats Rarely Ignore Moths", view.GetVariable("Variable1")?.GetStringValue());
        Assert.Equal("ann", view.GetVariable("V1Owner")?.GetStringValue());

        RunClockTo(server, bob, 20);
        bob.Client.SetRoomVariables([new("Voted_bob", "Variable1") { IsPersistent = true }]);
        bob.Until(() => view.ContainsVariable("Voted_bob"), "bob's vote for ann's answer");
        Assert.Empty(bob.Of(ZeltorEvent.RequestError));

        // The next countdown empties the board as ever.
        RunClockTo(server, bob, 1);
        AskForClock(bob);
        bob.Until(() => !view.ContainsVariable("Variable1") && !view.ContainsVariable("V1Owner"), "the new round's board");
    }
}
