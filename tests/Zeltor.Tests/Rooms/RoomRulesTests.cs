using Zeltor.Protocol;
using static Zeltor.Tests.Rooms.RoomRig;

namespace Zeltor.Tests.Rooms;

/// <summary>The rules of room variables and of the game's writes, on a room driven without sockets.</summary>
public sealed class RoomRulesTests
{
    public static TheoryData<string, string, RoomVariableData[], string?> GameWrites() => new()
    {
        { "a free slot", "ann", [Text("V8Owner", "ann")], null },
        { "an answer into one's own slot", "ann", [Text("Variable7", "Apples Are Very Nice")], null },
        { "someone else's slot", "bob", [Text("V7Owner", "bob")], "Slot 7 already belongs to ann." },
        { "another's name", "bob", [Text("V8Owner", "ann")], "'V8Owner' may only hold your own name." },
        { "an answer without the slot", "bob", [Text("Variable7", "stolen")], "Write your name into 'V7Owner' before the answer." },
        { "a too long answer", "bob", [Text("V9Owner", "bob"), Text("Variable9", new string('x', 201))], "An answer may be at most 200 characters long." },
        { "one's own vote", "bob", [Text("Voted_bob", "Variable7", persistent: true)], null },
        { "another's vote", "bob", [Text("Voted_ann", "Variable7")], "You may only write your own vote." },
        { "points raised by two", "bob", [Int("PNTZ_ann", 2)], "'PNTZ_ann' may only be raised by one." },
        { "points raised by one", "bob", [Int("PNTZ_ann", 1)], null },
        { "points of nobody", "bob", [Int("PNTZ_nobody", 1)], "'PNTZ_nobody' does not exist." },
        { "the clock", "bob", [Int("TheClock", 5)], "Clients may not write 'TheClock' in a game room." },
        { "the acronym", "bob", [Text("quelm", "ABCD")], "Clients may not write 'quelm' in a game room." },
        { "a private slot", "bob", [new("V9Owner", VarValue.FromString("bob"), IsPrivate: true)], "'V9Owner' cannot be private in a game room." },
        { "a slot past the last", "bob", [Text("Variable21", "x")], "Clients may not write 'Variable21' in a game room." },
    };

    [Theory]
    [MemberData(nameof(GameWrites))]
    public void A_game_room_takes_only_a_players_own_slots_votes_and_one_point_more(string what, string who, RoomVariableData[] write, string? error)
    {
        var rig = GameRoom();
        var ann = rig.Join("ann").User;
        var bob = rig.Join("bob").User;
        Assert.Null(rig.Write(ann, Text("V7Owner", "ann")));

        var before = write.Select(v => rig.Value(v.Name)).ToList();

        Assert.Equal(error, rig.Write(who == "ann" ? ann : bob, write));
        Assert.True((error is null ? write.Select(v => v.Value) : before).SequenceEqual(write.Select(v => rig.Value(v.Name))), what);
    }

    public static TheoryData<string, RoomVariableData[], string> BadWrites() => new()
    {
        { "an empty request", [], "The request holds no variables." },
        { "too many at once", [.. Enumerable.Range(0, 101).Select(i => Int("n" + i, i))], "A request may set at most 100 variables." },
        { "a name too long", [Int(new string('n', 65), 1)], "The variable name must be at most 64 characters long." },
        { "a name with a control character", [Int("a\u0001", 1)], "The variable name contains a character that is not allowed." },
        { "a text too long", [Text("t", new string('x', 2001))], "The text of 't' is longer than 2000 characters." },
        { "a number that is not finite", [new("f", VarValue.FromDouble(double.NaN))], "The number of 'f' is not finite." },
        { "more than the room may hold", [Int("a", 1), Int("b", 2), Int("c", 3), Int("d", 4)], "A room may hold at most 3 variables." },
        { "another's private variable", [Text("mine", "taken")], "The variable 'mine' is private to its owner." },
    };

    [Theory]
    [MemberData(nameof(BadWrites))]
    public void A_bad_write_is_refused_as_a_whole_with_its_reason(string what, RoomVariableData[] write, string error)
    {
        var rig = PlainRoom(l => l.MaxVariablesPerRoom = 3);
        var ann = rig.Join("ann").User;
        var (bob, bobLink) = rig.Join("bob");
        Assert.Null(rig.Write(ann, new RoomVariableData("mine", VarValue.FromString("ann's"), IsPrivate: true)));
        var updates = bobLink.Of<RoomVariablesUpdateMessage>().Count();

        Assert.Equal(error, rig.Write(bob, write));
        Assert.Equal("ann's", rig.Value("mine").Text);
        Assert.Equal(updates, bobLink.Of<RoomVariablesUpdateMessage>().Count());
        Assert.Single(rig.Room.Variables);
        _ = what;
    }

    [Fact]
    public void A_room_tells_the_users_session_of_entering_and_leaving_and_drops_a_join_whose_session_ended()
    {
        var rig = GameRoom();
        var (ann, annLink) = rig.Join("ann");
        Assert.Equal([rig.Room.Id], annLink.Rooms);
        var joined = Assert.Single(annLink.Of<RoomJoinedMessage>());
        Assert.Contains(joined.Variables, v => v.Name == "PNTZ_ann");

        var (gone, goneLink) = rig.NewUser("gone");
        goneLink.IsGone = true;
        rig.Run(() => rig.Room.Join(gone, "", asSpectator: false, onJoined: null));
        Assert.Empty(goneLink.Received);
        Assert.Equal(1, rig.Room.MemberCount);

        rig.Run(() => rig.Room.Leave(ann));
        Assert.Empty(annLink.Rooms);
        Assert.IsType<UserLeftRoomMessage>(annLink.Received[^1]);
        Assert.Equal(0, rig.Room.MemberCount);
    }
}
