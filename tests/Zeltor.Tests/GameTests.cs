using Zeltor.Client;
using Zeltor.Protocol;

namespace Zeltor.Tests;

public sealed class GameTests
{
    private static (TestClient Ann, TestClient Bob, Room Room) TwoPlayers(TestServer server)
    {
        var ann = new TestClient();
        var bob = new TestClient();
        ann.Login(server.Port, "ann");
        bob.Login(server.Port, "bob");
        ann.Client.CreateRoom(new RoomSettings("ann's game") { GroupId = "games", IsGame = true, MaxUsers = 2, MaxSpectators = 10 });
        var room = (Room)ann.WaitFor(ZeltorEvent.RoomJoin).Params["room"]!;
        bob.Until(() => bob.Client.GetRoomById(room.Id) is not null, "room known");
        bob.Client.JoinRoom(room.Id);
        bob.WaitFor(ZeltorEvent.RoomJoin);
        return (ann, bob, room);
    }

    private static List<int> ClockValues(TestClient c) =>
    [
        .. c.Of(ZeltorEvent.RoomVariablesUpdate)
            .Where(e => e.Params["changedVars"].As<List<string>>()!.Contains("TheClock"))
            .Select(e => ((Room)e.Params["room"]!).GetVariable("TheClock")?.GetIntValue() ?? -1),
    ];

    [Fact]
    public async Task The_clock_counts_every_value_to_zero_waits_and_restarts_once_however_often_it_is_asked()
    {
        await using var server = await TestServer.StartAsync(o => o.Game.ClockTick = TimeSpan.FromMilliseconds(5));
        using var ann = new TestClient();
        ann.Login(server.Port, "ann");
        var room = ann.JoinByName("General (PG)");
        // The room's variables are read live while pumping, so record the clock at each update.
        var seen = new List<int>();
        ann.Client.AddEventListener(ZeltorEvent.RoomVariablesUpdate, e =>
        {
            if (e.Params["changedVars"].As<List<string>>()!.Contains("TheClock"))
                seen.Add(((Room)e.Params["room"]!).GetVariable("TheClock")!.GetIntValue());
        });
        ann.Until(() => seen.Contains(0), "the clock reaches 0");
        Assert.True(seen.First() >= 89);
        Assert.Equal(Enumerable.Range(0, seen.First() + 1).Reverse(), seen);
        Assert.Matches("^[A-Z]{4}$", room.GetVariable("quelm")!.GetStringValue());
        Assert.Equal("0", room.GetVariable("HighScore")!.GetStringValue());
        Assert.Equal(0, room.GetVariable("PNTZ_ann")!.GetIntValue());

        seen.Clear();
        for (var i = 0; i < 50; i++)
            ann.Client.SendExtensionRequest("GetClockTime");
        ann.Until(() => ann.Of(ZeltorEvent.ExtensionResponse).Count() == 50, "50 answers");
        Assert.Single(ann.Of(ZeltorEvent.ExtensionResponse), e => ((ZObject)e.Params["params"]!).GetBool("restarted"));
        ann.Until(() => seen.Contains(0), "the second countdown ends");
        Assert.Equal(Enumerable.Range(0, 91).Reverse(), seen);
    }

    [Fact]
    public async Task The_next_countdown_shows_the_best_points_so_far_and_who_holds_them()
    {
        await using var server = await TestServer.StartAsync(o => o.Game.ClockTick = TimeSpan.FromMilliseconds(5));
        var (ann, bob, _) = TwoPlayers(server);
        using var _a = ann;
        using var _b = bob;
        var view = bob.Client.LastJoinedRoom!;
        bob.Until(() => view.ContainsVariable("PNTZ_ann"), "points variable");
        bob.Client.SetRoomVariables([new("PNTZ_ann", 1)]);
        bob.Until(() => view.GetVariable("PNTZ_ann")!.GetIntValue() == 1 && view.GetVariable("TheClock")?.GetIntValue() == 0, "a point and the end of the clock");
        bob.Client.SendExtensionRequest("GetClockTime");
        bob.Until(() => view.GetVariable("HighScore")?.GetStringValue() == "1 (ann)", "the high score");
        Assert.True(view.GetVariable("TheClock")!.GetIntValue() >= 85);
    }

    [Fact]
    public async Task The_clock_pauses_while_the_room_is_empty_and_joining_again_reopens_the_room()
    {
        await using var server = await TestServer.StartAsync(o => o.Game.ClockTick = TimeSpan.FromMilliseconds(30));
        using var ann = new TestClient();
        ann.Login(server.Port, "ann");
        var room = ann.JoinByName("General (PG)");
        ann.Until(() => room.GetVariable("TheClock")?.GetIntValue() < 85, "the clock runs");
        ann.Client.LeaveRoom();
        ann.Until(() => ann.Client.LastJoinedRoom is null, "left");
        using var bob = new TestClient();
        bob.Login(server.Port, "bob");
        var clockAtLeave = bob.JoinByName("General (PG)").GetVariable("TheClock")!.GetIntValue();
        bob.Client.LeaveRoom();
        bob.Until(() => bob.Client.LastJoinedRoom is null, "left");
        // Twenty ticks' time with nobody in the room.
        Thread.Sleep(600);
        var clockAtReturn = bob.JoinByName("General (PG)").GetVariable("TheClock")!.GetIntValue();
        Assert.InRange(clockAtLeave - clockAtReturn, 0, 3);

        // Joining a room one is already in (the game returns to the lobby without leaving) opens it again.
        var joins = bob.Of(ZeltorEvent.RoomJoin).Count();
        bob.Client.JoinRoom(bob.Client.LastJoinedRoom!.Id);
        bob.Until(() => bob.Of(ZeltorEvent.RoomJoin).Count() == joins + 1, "joined again");
        Assert.Empty(bob.Of(ZeltorEvent.RoomJoinError));
    }

    [Fact]
    public async Task Clients_write_only_their_slots_votes_and_one_point_more_and_the_round_end_clear_works()
    {
        await using var server = await TestServer.StartAsync(o => o.Game.ClockTick = TimeSpan.FromSeconds(30));
        var (ann, bob, room) = TwoPlayers(server);
        using var _a = ann;
        using var _b = bob;
        bob.Until(() => bob.Client.LastJoinedRoom!.ContainsVariable("PNTZ_bob") && bob.Client.LastJoinedRoom!.ContainsVariable("PNTZ_ann"), "points variables");

        (string Who, RoomVariable[] Write, string? Error)[] cases =
        [
            ("ann", [new("V7Owner", "ann")], null),
            ("ann", [new("Variable7", "Apples Are Very Nice")], null),
            ("bob", [new("V7Owner", "bob")], "already belongs to ann"),
            ("bob", [new("V8Owner", "ann")], "your own name"),
            ("bob", [new("Variable7", "stolen")], "before the answer"),
            ("bob", [new("V9Owner", "bob"), new("Variable9", new string('x', 201))], "at most 200"),
            ("bob", [new("Voted_bob", "Variable7") { IsPersistent = true }], null),
            ("bob", [new("Voted_ann", "Variable7")], "own vote"),
            ("bob", [new("PNTZ_ann", 2)], "raised by one"),
            ("bob", [new("PNTZ_ann", 1)], null),
            ("bob", [new("PNTZ_nobody", 1)], "does not exist"),
            ("bob", [new("TheClock", 5)], "may not write"),
            ("bob", [new("quelm", "ABCD")], "may not write"),
            ("bob", [new("V9Owner", "bob") { IsPrivate = true }], "cannot be private"),
            ("bob", [new("Variable21", "x")], "may not write"),
        ];
        foreach (var (who, write, error) in cases)
        {
            var c = who == "ann" ? ann : bob;
            var errorsBefore = c.Of(ZeltorEvent.RequestError).Count();
            var updatesBefore = c.Of(ZeltorEvent.RoomVariablesUpdate).Count();
            c.Client.SetRoomVariables(write);
            if (error is null)
            {
                c.Until(() => c.Of(ZeltorEvent.RoomVariablesUpdate).Skip(updatesBefore)
                    .Any(e => e.Params["changedVars"].As<List<string>>()!.Contains(write[^1].Name)), "update of " + write[^1].Name);
                Assert.Equal(errorsBefore, c.Of(ZeltorEvent.RequestError).Count());
            }
            else
            {
                c.Until(() => c.Of(ZeltorEvent.RequestError).Count() > errorsBefore, "refusal of " + write[0].Name);
                Assert.Contains(error, (string)c.Of(ZeltorEvent.RequestError).Skip(errorsBefore).First().Params["errorMessage"]);
            }
        }
        var view = bob.Client.LastJoinedRoom!;
        bob.Until(() => view.GetVariable("PNTZ_ann")?.GetIntValue() == 1, "one point");
        Assert.Equal("ann", view.GetVariable("V7Owner")!.GetStringValue());
        Assert.False(view.ContainsVariable("V9Owner"));

        // Every client clears all forty at the end of a round; the vote and the points stay.
        var clear = Enumerable.Range(1, 20).Select(n => new RoomVariable($"V{n}Owner", null))
            .Concat(Enumerable.Range(1, 20).Select(n => new RoomVariable($"Variable{n}", null))).ToList();
        bob.Client.SetRoomVariables(clear);
        ann.Client.SetRoomVariables(clear);
        ann.Until(() => !ann.Client.LastJoinedRoom!.ContainsVariable("Variable7"), "cleared");
        Assert.Empty(ann.Of(ZeltorEvent.RequestError));
        Assert.True(ann.Client.LastJoinedRoom!.ContainsVariable("Voted_bob"));
        Assert.Equal(1, ann.Client.LastJoinedRoom!.GetVariable("PNTZ_ann")!.GetIntValue());

        // GetRoomVariables sends the whole room again; a spectator gets no points variable.
        ann.Client.SendExtensionRequest("GetRoomVariables");
        ann.Until(() => ann.Of(ZeltorEvent.RoomVariablesUpdate).Any(e => e.Params["changedVars"].As<List<string>>()!.Contains("HighScore")), "full state");
        using var cid = new TestClient();
        cid.Login(server.Port, "cid");
        cid.Until(() => cid.Client.GetRoomById(room.Id) is not null, "room known");
        cid.Client.JoinRoom(room.Id, asSpectator: true);
        cid.WaitFor(ZeltorEvent.RoomJoin);
        ann.Until(() => ann.Of(ZeltorEvent.UserEnterRoom).Any(), "cid entered");
        Assert.False(ann.Client.LastJoinedRoom!.ContainsVariable("PNTZ_cid"));
    }
}
