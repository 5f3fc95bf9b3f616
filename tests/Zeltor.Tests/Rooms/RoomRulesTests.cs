using Zeltor.Protocol;
using Zeltor.Server.Variables;
using Zeltor.Server.Zones;
using static Zeltor.Tests.Rooms.RoomRig;

namespace Zeltor.Tests.Rooms;

/// <summary>The rules of room variables and of the game's writes, on a room driven without sockets.</summary>
public sealed class RoomRulesTests
{
    /// <summary>A game room at the start of writing (clock 85): ann holds slot 7 with an answer; bob and dan play; cid watches.</summary>
    private static (RoomRig Rig, Dictionary<string, ServerUser> Users) Writing()
    {
        var rig = GameRoom();
        var users = new[] { "ann", "bob", "dan" }.ToDictionary(n => n, n => rig.Join(n).User);
        users["cid"] = rig.Join("cid", asSpectator: true).User;
        rig.ClockTo(85);
        Assert.Null(rig.Write(users["ann"], Text("V7Owner", "ann")));
        Assert.Null(rig.Write(users["ann"], Text("Variable7", "Apples Are Very Nice")));
        return (rig, users);
    }

    public static TheoryData<string, string, RoomVariableData[], string?> WritingWrites() => new()
    {
        { "a free slot", "bob", [Text("V8Owner", "bob")], null },
        { "a second slot", "ann", [Text("V8Owner", "ann")], "Your answer of this round is in slot 7: a new one replaces it there." },
        { "two slots in one request", "bob", [Text("V8Owner", "bob"), Text("V9Owner", "bob")], "Your answer of this round is in slot 9: a new one replaces it there." },
        { "an answer into one's own slot", "ann", [Text("Variable7", "Apples Are Very Nice Indeed")], null },
        { "a claim and its answer in one request", "bob", [Text("V9Owner", "bob"), Text("Variable9", "Bold")], null },
        { "200 emoji, 400 UTF-16 units", "bob", [Text("V9Owner", "bob"), Text("Variable9", string.Concat(Enumerable.Repeat("👍", 200)))], null },
        { "clearing one's own slot", "ann", [Clear("V7Owner"), Clear("Variable7")], null },
        { "someone else's slot", "bob", [Text("V7Owner", "bob")], "Slot 7 already belongs to ann." },
        { "another's name", "bob", [Text("V8Owner", "ann")], "'V8Owner' may only hold your own name." },
        { "an answer without the slot", "bob", [Text("Variable7", "stolen")], "Write your name into 'V7Owner' before the answer." },
        { "201 accented letters", "bob", [Text("V9Owner", "bob"), Text("Variable9", string.Concat(Enumerable.Repeat("e\u0301", 201)))], "An answer may be at most 200 characters long." },
        { "a take-over stacked in one request", "bob", [Clear("V7Owner"), Text("V7Owner", "bob"), Text("Variable7", "stolen")], "'V7Owner' appears more than once in the request." },
        { "clearing another's slot in the round", "bob", [Clear("V7Owner"), Text("V8Owner", "bob")], "Slot 7 belongs to ann until the round ends." },
        { "a spectator's answer", "cid", [Text("V9Owner", "cid"), Text("Variable9", "watching")], "Spectators cannot write game variables." },
        { "a spectator's clear in the round", "cid", [Clear("Variable7")], "Spectators cannot write game variables." },
        { "a vote while writing", "bob", [Text("Voted_bob", "Variable7", persistent: true)], "Votes count only while voting (clock 23 to 2)." },
        { "another's vote", "bob", [Text("Voted_ann", "Variable7")], "You may only write your own vote." },
        { "points without a vote", "bob", [Int("PNTZ_ann", 1)], "'PNTZ_ann' rises only by one vote of this round for that player's answer." },
        { "points of nobody", "bob", [Int("PNTZ_nobody", 1)], "'PNTZ_nobody' does not exist." },
        { "the clock", "bob", [Int("TheClock", 5)], "Clients may not write 'TheClock' in a game room." },
        { "the acronym", "bob", [Text("quelm", "ABCD")], "Clients may not write 'quelm' in a game room." },
        { "a private slot", "bob", [new("V9Owner", VarValue.FromString("bob"), IsPrivate: true)], "'V9Owner' cannot be private in a game room." },
        { "a slot past the last", "bob", [Text("Variable21", "x")], "Clients may not write 'Variable21' in a game room." },
    };

    [Theory]
    [MemberData(nameof(WritingWrites))]
    public void While_writing_a_player_writes_only_into_a_slot_of_its_own_and_a_spectator_not_at_all(string what, string who, RoomVariableData[] write, string? error)
    {
        var (rig, users) = Writing();
        var before = write.Select(v => rig.Value(v.Name)).ToList();

        Assert.Equal(error, rig.Write(users[who], write));
        Assert.True((error is null ? write.Select(v => v.Value) : before).SequenceEqual(write.Select(v => rig.Value(v.Name))), what);
    }

    public static TheoryData<string, (string Who, RoomVariableData[] Write, string? Error)[], int, int> VotingSteps() => new()
    {
        { "a vote and its point", [("bob", [Vote("bob", 7)], null), ("bob", [Int("PNTZ_ann", 1)], null)], 1, 0 },
        { "a vote and its point in one request", [("bob", [Vote("bob", 7), Int("PNTZ_ann", 1)], null)], 1, 0 },
        { "two voters who both read 0", [("bob", [Vote("bob", 7)], null), ("dan", [Vote("dan", 7)], null),
            ("bob", [Int("PNTZ_ann", 1)], null), ("dan", [Int("PNTZ_ann", 1)], null)], 2, 0 },
        { "one's own answer", [("ann", [Vote("ann", 7)], "You cannot vote for your own answer.")], 0, 0 },
        { "a second vote", [("dan", [Vote("dan", 7)], null), ("dan", [Vote("dan", 8)], "You have voted this round.")], 0, 0 },
        { "a second point", [("bob", [Vote("bob", 7), Int("PNTZ_ann", 1)], null),
            ("bob", [Int("PNTZ_ann", 2)], "'PNTZ_ann' rises only by one vote of this round for that player's answer.")], 1, 0 },
        { "a point for another than the vote's author", [("dan", [Vote("dan", 7)], null),
            ("dan", [Int("PNTZ_bob", 1)], "'PNTZ_bob' rises only by one vote of this round for that player's answer.")], 0, 0 },
        { "points stacked in one request", [("dan", [Vote("dan", 7)], null),
            ("dan", [Int("PNTZ_ann", 1), Int("PNTZ_ann", 2)], "'PNTZ_ann' appears more than once in the request.")], 0, 0 },
        { "an empty slot", [("bob", [Vote("bob", 12)], "That slot holds no answer with an author to vote for.")], 0, 0 },
        { "a vote that names no answer", [("bob", [Text("Voted_bob", "V7Owner")], "A vote names an answer: 'Variable1' to 'Variable20'.")], 0, 0 },
        { "a spectator's vote", [("cid", [Vote("cid", 7)], "Spectators cannot write game variables.")], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(VotingSteps))]
    public void A_vote_gives_another_players_answer_exactly_one_point_per_voter_and_round(string what,
        (string Who, RoomVariableData[] Write, string? Error)[] steps, int annPoints, int bobPoints)
    {
        var (rig, users) = Writing();
        Assert.Null(rig.Write(users["bob"], Text("V8Owner", "bob"), Text("Variable8", "Bob Answers")));
        rig.ClockTo(20);
        foreach (var (who, write, error) in steps)
            Assert.Equal(error, rig.Write(users[who], write));
        Assert.Equal((annPoints, bobPoints), (rig.Value("PNTZ_ann").AsInt, rig.Value("PNTZ_bob").AsInt));
        _ = what;
    }

    [Theory]
    [InlineData(85, false)]
    [InlineData(24, false)]
    [InlineData(23, true)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void Votes_count_only_from_23_to_2(int clock, bool counts)
    {
        var (rig, users) = Writing();
        rig.ClockTo(clock);
        Assert.Equal(counts, rig.Write(users["bob"], Vote("bob", 7)) is null);
    }

    [Fact]
    public void A_new_round_empties_the_board_and_lets_everyone_vote_again()
    {
        var (rig, users) = Writing();
        rig.ClockTo(20);
        Assert.Null(rig.Write(users["bob"], Vote("bob", 7), Int("PNTZ_ann", 1)));
        rig.ClockTo(1);
        rig.Run(() => rig.Room.ExtensionCommand(users["bob"], "GetClockTime", new ZObject()));
        Assert.Equal(90, rig.Clock);
        Assert.False(rig.Has("V7Owner") || rig.Has("Variable7") || rig.Has("Voted_bob"));

        rig.ClockTo(85);

        Assert.Null(rig.Write(users["ann"], Text("V1Owner", "ann"), Text("Variable1", "Again")));
        rig.ClockTo(20);
        Assert.Null(rig.Write(users["bob"], Vote("bob", 1), Int("PNTZ_ann", 1)));
        Assert.Equal(2, rig.Value("PNTZ_ann").AsInt);
    }

    private const string NotWriting = "Answers are taken only while writing (clock 85 to 24).";
    private const string NotVoting = "Votes count only while voting (clock 23 to 2).";
    private const string BoardStands = "The board stands while voting; it is cleared when the round ends.";

    private static RoomVariableData[] EndOfRoundClear() =>
        [.. Enumerable.Range(1, 20).SelectMany(n => new[] { Clear($"V{n}Owner"), Clear($"Variable{n}") })];

    public static TheoryData<int, string, string, RoomVariableData[], string?> PhaseWrites() => new()
    {
        { 86, "a claim before writing", "bob", [Text("V8Owner", "bob"), Text("Variable8", "Bob Runs")], NotWriting },
        { 24, "a claim in the last second of writing", "bob", [Text("V8Owner", "bob"), Text("Variable8", "Bob Runs")], null },
        { 23, "a claim while voting", "bob", [Text("V8Owner", "bob")], NotWriting },
        { 23, "an answer into one's own slot while voting", "ann", [Text("Variable7", "Changed My Mind")], NotWriting },
        { 1, "an answer into one's own slot at the end", "ann", [Text("Variable7", "Changed My Mind")], NotWriting },
        { 23, "clearing one's own slot while voting", "ann", [Clear("V7Owner"), Clear("Variable7")], BoardStands },
        { 10, "the end-of-round clear while voting", "bob", EndOfRoundClear(), BoardStands },
        { 1, "the end-of-round clear at the end", "bob", EndOfRoundClear(), null },
        { 1, "a spectator's end-of-round clear", "cid", EndOfRoundClear(), null },
        { 24, "a vote while writing", "bob", [Vote("bob", 7)], NotVoting },
        { 1, "a vote at the end", "bob", [Vote("bob", 7)], NotVoting },
        { 1, "a point at the end", "bob", [Int("PNTZ_ann", 1)], "'PNTZ_ann' rises only by one vote of this round for that player's answer." },
    };

    [Theory]
    [MemberData(nameof(PhaseWrites))]
    public void Answers_claims_and_clears_of_one_s_own_hold_to_writing_and_votes_to_voting(int clock, string what, string who, RoomVariableData[] write, string? error)
    {
        RoomRig rig;
        Dictionary<string, ServerUser> users;
        if (clock > 85)
        {
            rig = GameRoom();
            users = new[] { "ann", "bob" }.ToDictionary(n => n, n => rig.Join(n).User);
        }
        else
            (rig, users) = Writing();
        rig.ClockTo(clock);

        Assert.Equal(error, rig.Write(users[who], write));
        _ = what;
    }

    public static TheoryData<string, string, string?> LetterWrites() => new()
    {
        { "ann's game", "Bob Runs In Mud", null },
        { "ann's game", "bébé rôtit île mûre", null },
        { "ann's game", "Apples Never Need Emotions", "Your answer must be 4 words starting with B, R, I, M." },
        { "ann's game", "Bob Runs In", "Your answer must be 4 words starting with B, R, I, M." },
        { "General (PG)", "Bob Runs In Muck", null },
        { "General (PG)", "Bob Runs Into Shit", "That answer has a word this room does not allow." },
        { "General (PG)", "Brave Rats In Muddycrap", null },
        { "General (PG)", "Bob Runs Into Crappy", "That answer has a word this room does not allow." },
    };

    [Theory]
    [MemberData(nameof(LetterWrites))]
    public void Every_game_room_takes_only_answers_that_fit_the_letters_and_the_family_room_checks_its_words(string room, string answer, string? error)
    {
        var rig = GameRoom(room, lettersMustFit: true);
        var bob = rig.Join("bob").User;
        rig.ClockTo(85);

        Assert.Equal(error, rig.Write(bob, Text("V1Owner", "bob"), Text("Variable1", answer)));
        Assert.Equal(error is null, rig.Has("Variable1"));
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

    [Fact]
    public void A_claim_whose_answer_is_refused_or_does_not_come_is_freed_and_one_answered_in_time_stays()
    {
        var (rig, users) = Writing();
        var (bob, dan) = (users["bob"], users["dan"]);

        // Claim, then an answer the game refuses (too long) and one the room refuses (over its text limit).
        foreach (var answer in new[] { new string('x', 201), new string('x', 2001) })
        {
            Assert.Null(rig.Write(bob, Text("V1Owner", "bob")));
            Assert.NotNull(rig.Write(bob, Text("Variable1", answer)));
            Assert.False(rig.Has("V1Owner"));
        }

        // A claim with no answer holds for the claim timeout (5 s), then goes; an answered one stays.
        Assert.Null(rig.Write(bob, Text("V1Owner", "bob")));
        Assert.Null(rig.Write(dan, Text("V2Owner", "dan")));
        rig.Tick(2);
        Assert.Null(rig.Write(dan, Text("Variable2", "In Time")));
        rig.Tick(2);
        Assert.Equal("Slot 1 already belongs to bob.", rig.Write(dan, Text("V1Owner", "dan")));
        rig.Tick();
        Assert.False(rig.Has("V1Owner"));
        Assert.Equal("dan", rig.Value("V2Owner").Text);
        Assert.Null(rig.Write(bob, Text("V1Owner", "bob"), Text("Variable1", "Mine Now")));
    }

    [Fact]
    public void Two_players_who_aim_at_one_slot_get_it_in_turn_and_neither_takes_the_others_answer()
    {
        var (rig, users) = Writing();
        var (bob, dan) = (users["bob"], users["dan"]);
        // Owner then answer in two requests each, interleaved as they arrive.
        Assert.Null(rig.Write(bob, Text("V1Owner", "bob")));
        Assert.Equal("Slot 1 already belongs to bob.", rig.Write(dan, Text("V1Owner", "dan")));
        Assert.Null(rig.Write(bob, Text("Variable1", "Bob First")));
        Assert.Equal("Write your name into 'V1Owner' before the answer.", rig.Write(dan, Text("Variable1", "Dan Second")));
        Assert.Null(rig.Write(dan, Text("V2Owner", "dan"), Text("Variable2", "Dan Second")));
        Assert.Equal(("bob", "Bob First", "dan", "Dan Second"),
            (rig.Value("V1Owner").Text, rig.Value("Variable1").Text, rig.Value("V2Owner").Text, rig.Value("Variable2").Text));
    }

    [Fact]
    public void Players_take_their_points_and_vote_with_them_so_a_permanent_room_never_fills()
    {
        var rig = GameRoom("General (PG)", isPermanent: true);
        var (ann, _) = rig.Join("ann");
        rig.ClockTo(85);
        Assert.Null(rig.Write(ann, Text("V1Owner", "ann"), Text("Variable1", "Stays A While")));
        rig.ClockTo(20);
        for (var i = 0; i < 300; i++)
        {
            var (voter, _) = rig.Join("voter" + i);
            Assert.Null(rig.Write(voter, Vote(voter.Name, 1), Int("PNTZ_ann", i + 1)));
            rig.Run(() => rig.Room.Leave(voter));
        }
        Assert.Equal(300, rig.Value("PNTZ_ann").AsInt);
        Assert.DoesNotContain(rig.Room.Variables, v => v.Name.StartsWith("PNTZ_voter", StringComparison.Ordinal) || v.Name.StartsWith("Voted_", StringComparison.Ordinal));

        // The best points stay in the high score after their holder left.
        rig.Run(() => rig.Room.Leave(ann));
        Assert.False(rig.Has("PNTZ_ann"));
        var (bob, _) = rig.Join("bob");
        rig.ClockTo(1);
        rig.Run(() => rig.Room.ExtensionCommand(bob, "GetClockTime", new ZObject()));
        Assert.Equal("300 (ann)", rig.Value("HighScore").Text);
    }

    [Fact]
    public void The_end_of_round_clear_passes_even_when_the_room_holds_more_than_its_limit()
    {
        // Six variables at most; the server's own (clock, acronym, high score, four players' points) make seven.
        var rig = GameRoom(limits: l => l.MaxVariablesPerRoom = 6);
        var players = new[] { "ann", "bob", "dan", "eve" }.Select(n => rig.Join(n).User).ToList();
        var cid = rig.Join("cid", asSpectator: true).User;
        Assert.Equal(7, rig.Room.Variables.Count());
        rig.ClockTo(85);
        Assert.Equal("A room may hold at most 6 variables.", rig.Write(players[0], Text("V1Owner", "ann")));

        rig.ClockTo(1);
        var clear = Enumerable.Range(1, 20).SelectMany(n => new[] { Clear($"V{n}Owner"), Clear($"Variable{n}") }).ToArray();
        Assert.Null(rig.Write(players[1], clear));
        Assert.Null(rig.Write(cid, clear));
    }

    [Fact]
    public void The_byte_bound_follows_every_write_change_and_removal()
    {
        var rig = PlainRoom(l => l.MaxRoomVariableBytes = 300);
        var ann = rig.Join("ann").User;
        RoomVariableData a = Text("a", new string('x', 100)), b = Text("b", new string('x', 100));
        Assert.Null(rig.Write(ann, a));
        Assert.Null(rig.Write(ann, b));
        var free = 300 - RoomVariableSize.Of(a) - RoomVariableSize.Of(b);
        var c = Enumerable.Range(0, 300).Select(n => Text("c", new string('x', n))).First(v => RoomVariableSize.Of(v) > free);

        Assert.Equal("The variables of a room may hold at most 300 bytes in all.", rig.Write(ann, c));
        Assert.Null(rig.Write(ann, b with { Value = VarValue.FromString("short") }));
        Assert.Null(rig.Write(ann, c));
        Assert.Null(rig.Write(ann, Clear("a"), Clear("b")));
        Assert.Null(rig.Write(ann, a));
        Assert.Equal("The variables of a room may hold at most 300 bytes in all.", rig.Write(ann, b));
    }
}
