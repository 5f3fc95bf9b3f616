using Brivolt.Rules;

namespace Brivolt.Round.Tests;

public sealed class RoundModelTests
{
    private static (TableRoom Room, RoundModel Round) AtClock(int clock, string me = "ann")
    {
        var room = new TableRoom(me).Set("quelm", "BRIM").Set("TheClock", clock).Set("PNTZ_ann", 0).Set("PNTZ_bob", 0).Set("PNTZ_cid", 0);
        var round = new RoundModel(room);
        round.Refresh();
        return (room, round);
    }

    private static RoundChange Tick(TableRoom room, RoundModel round, int clock) => round.Refresh(Set(room, "TheClock", clock));

    private static List<string> Set(TableRoom room, string name, object? value)
    {
        room.Set(name, value);
        return [name];
    }

    [Theory]
    [InlineData(90, false, false)]
    [InlineData(86, false, false)]
    [InlineData(85, true, false)]
    [InlineData(24, true, false)]
    [InlineData(23, false, true)]
    [InlineData(2, false, true)]
    [InlineData(1, false, false)]
    [InlineData(0, false, false)]
    public void A_player_may_write_only_while_writing_and_vote_only_while_voting(int clock, bool canWrite, bool canVote)
    {
        var (room, round) = AtClock(clock);
        room.Answer(3, "bob", "Bob Runs In Mud");
        round.Refresh();

        Assert.Equal((canWrite, canVote), (round.CanWrite, round.CanVote));
        Assert.Equal(canWrite, round.TryAnswer("Big Red Ink Marks").IsSent);
        Assert.Equal(canVote, round.TryVote(3, out _) == VoteVerdict.Counts);

        room.IsSpectator = true;
        Assert.False(round.CanWrite || round.CanVote);
    }

    [Fact]
    public void An_answer_takes_the_lowest_free_slot_and_a_second_answer_replaces_the_first_in_it()
    {
        var (room, round) = AtClock(70);
        room.Answer(1, "bob", "Bob Runs In Mud").Set("V2Owner", "cid");
        round.Refresh();

        var first = round.TryAnswer("  Bees Rarely Itch  Much ");
        Assert.Equal(3, first.Slot);
        Assert.Equal(["V3Owner", "Variable3"], first.Write.Select(v => v.Name));
        Assert.Equal("Bees Rarely Itch  Much", first.Write[1].GetStringValue());
        // Sent again before the first shows: the same slot, never a second one.
        Assert.Equal(3, round.TryAnswer("Brave Rats In Mud").Slot);

        room.Apply(first.Write);
        round.Refresh();
        Assert.Equal(3, round.MySlot);
        Assert.Equal(3, round.TryAnswer("Better Rhymes In May").Slot);
    }

    [Fact]
    public void An_answer_that_does_not_fit_or_finds_no_slot_is_not_sent()
    {
        var (room, round) = AtClock(70);
        Assert.Equal(AnswerVerdict.LettersDoNotFit, round.TryAnswer("Apples Never Need Emotions").Verdict);
        for (var slot = 1; slot <= 20; slot++)
            room.Answer(slot, "p" + slot, "Bob Runs In Mud");
        round.Refresh();

        var attempt = round.TryAnswer("Bees Rarely Itch Much");
        Assert.Equal((AnswerVerdict.Fits, 0, false), (attempt.Verdict, attempt.Slot, attempt.IsSent));
    }

    [Fact]
    public void An_answer_whose_slot_another_player_took_first_goes_to_the_next_free_slot_a_few_times()
    {
        var (room, round) = AtClock(70);
        var attempt = round.TryAnswer("Bees Rarely Itch Much");
        for (var taken = 1; taken <= RoundModel.MaxAnswerAttempts; taken++)
        {
            Assert.Equal(taken, attempt.Slot);
            room.Answer(taken, "p" + taken, "Bob Runs In Mud");
            var change = round.Refresh(["V" + taken + "Owner"]);
            if (taken == RoundModel.MaxAnswerAttempts)
            {
                Assert.Equal(RoundChange.None, change & RoundChange.AnswerToResend);
                break;
            }

            Assert.NotEqual(RoundChange.None, change & RoundChange.AnswerToResend);
            attempt = round.Resend!;
        }
    }

    [Fact]
    public void A_vote_counts_once_a_round_and_gives_its_author_one_point_once()
    {
        var (room, round) = AtClock(70);
        room.Answer(1, "bob", "Bob Runs In Mud").Answer(2, "ann", "Bees Rarely Itch Much").Set("PNTZ_bob", 4);
        round.Refresh();
        Tick(room, round, 20);

        Assert.Equal(VoteVerdict.OwnAnswer, round.TryVote(2, out _));
        Assert.Equal(VoteVerdict.NoAnswer, round.TryVote(7, out _));
        Assert.Equal(VoteVerdict.Counts, round.TryVote(1, out var vote));
        Assert.Equal(("Voted_ann", "Variable1", true), (vote[0].Name, vote[0].GetStringValue(), vote[0].IsPersistent));
        Assert.Null(round.TakePoint(2, out _, out _));
        var point = round.TakePoint(1, out var name, out var old);
        Assert.Equal(("PNTZ_bob", 4, 5), (name, old, point!.GetIntValue()));
        Assert.Null(round.TakePoint(1, out _, out _));
        Assert.Equal(VoteVerdict.AlreadyVoted, round.TryVote(1, out _));
        Assert.False(round.CanVote);
    }

    [Fact]
    public void The_tally_and_the_results_count_this_rounds_votes_and_the_results_stand_until_the_next_writing()
    {
        var (room, round) = AtClock(40);
        room.Answer(1, "bob", "Bob Runs In Mud").Answer(2, "cid", "Cats Rarely Inspect Mice").Answer(3, "ann", "Bees Rarely Itch Much");
        round.Refresh();
        Tick(room, round, 20);
        round.Refresh(Set(room, "Voted_ann", "Variable2"));
        round.Refresh(Set(room, "Voted_bob", "Variable2"));
        round.Refresh(Set(room, "Voted_cid", "Variable3"));
        Assert.Equal([("Variable2", 2), ("Variable3", 1)], round.Tally);
        Assert.True(round.HasVotedThisRound);
        Assert.Null(round.Results);

        // Clock 1: the round ends once, with what it held; the board's clear and the next countdown leave the results standing.
        var end = Tick(room, round, 1);
        Assert.Equal(RoundChange.VotingEnded | RoundChange.RoundEnded, end & (RoundChange.VotingEnded | RoundChange.RoundEnded));
        Assert.Equal(RoundChange.None, Tick(room, round, 1) & RoundChange.RoundEnded);
        room.Apply(RoundModel.EndOfRoundClear());
        round.Refresh();
        foreach (var voter in new[] { "ann", "bob", "cid" })
            room.Set("Voted_" + voter, null);
        round.Refresh(["Voted_ann", "Voted_bob", "Voted_cid"]);
        Assert.NotEqual(RoundChange.None, Tick(room, round, 90) & RoundChange.NewRound);

        var results = round.Results!;
        Assert.Equal([(2, "cid", "2 votes"), (3, "ann", "1 vote"), (1, "bob", "0 votes")], results.Rows.Select(r => (r.Slot, r.Author, r.VotesText)));
        Assert.Equal("🏆 cid wins the round!", results.WinnerLine);
        Assert.Empty(round.Tally);
        Assert.False(round.HasVotedThisRound);
        Tick(room, round, 85);
        Assert.Null(round.Results);
    }

    [Fact]
    public void A_client_that_sleeps_through_the_end_still_gets_the_results_of_the_voting_it_saw()
    {
        var (room, round) = AtClock(40);
        room.Answer(1, "bob", "Bob Runs In Mud");
        round.Refresh();
        Tick(room, round, 10);
        round.Refresh(Set(room, "Voted_cid", "Variable1"));
        room.Apply(RoundModel.EndOfRoundClear()).Set("Voted_cid", null);

        var change = Tick(room, round, 88);

        Assert.Equal(RoundChange.NewRound | RoundChange.VotingEnded, change & (RoundChange.NewRound | RoundChange.VotingEnded | RoundChange.RoundEnded));
        Assert.Equal("🏆 bob wins the round!", round.Results!.WinnerLine);
    }

    public static TheoryData<int[], string> Winners() => new()
    {
        { [0, 3, 1], "🏆 bob wins the round!" },
        { [2, 0, 2], "🏆 ann and cid share the round!" },
        { [1, 1, 1], "🏆 ann, bob and cid share the round!" },
        { [0, 0, 0], "No votes this round." },
        { [], "No votes this round." },
    };

    [Theory]
    [MemberData(nameof(Winners))]
    public void The_winner_line_names_the_top_answer_or_those_who_share_it_in_board_order(int[] votes, string line)
    {
        var authors = new[] { "ann", "bob", "cid" };
        var rows = votes.Select((count, i) => new ResultRow(i + 1, "answer " + i, authors[i], count));

        Assert.Equal(line, new RoundResults(rows).WinnerLine);
    }

    [Fact]
    public void The_next_clock_is_asked_for_at_once_when_the_round_ends_then_once_a_second_while_it_waits()
    {
        var (room, round) = AtClock(2);
        Assert.False(round.ClockRequestDue(TimeSpan.FromSeconds(10)));
        Tick(room, round, 1);
        Assert.True(round.ClockRequestDue(TimeSpan.FromSeconds(10)));
        Assert.False(round.ClockRequestDue(TimeSpan.FromSeconds(10.5)));
        Tick(room, round, 0);
        Assert.True(round.ClockRequestDue(TimeSpan.FromSeconds(11)));
        Tick(room, round, 90);
        Assert.False(round.ClockRequestDue(TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void The_scores_come_most_points_first_then_by_name_players_on_nothing_included()
    {
        var (room, round) = AtClock(50);
        round.Refresh(Set(room, "PNTZ_zed", 2));
        round.Refresh(Set(room, "PNTZ_cid", 2));

        Assert.Equal([("cid", 2), ("zed", 2), ("ann", 0), ("bob", 0)], round.Points);
    }

    [Fact]
    public void The_slot_voted_for_is_known_from_the_vote_on_until_the_next_round()
    {
        var (room, round) = AtClock(20);
        room.Answer(2, "bob", "Bob Runs In Mud");
        round.Refresh();
        Assert.Equal(0, round.MyVote);

        Assert.Equal(VoteVerdict.Counts, round.TryVote(2, out var write));
        Assert.Equal(2, round.MyVote);
        room.Apply(write);
        round.Refresh(["Voted_ann"]);
        Assert.Equal(2, round.MyVote);

        // A client that joins after its vote reads it from the room.
        var again = new RoundModel(room);
        again.Refresh();
        Assert.Equal(2, again.MyVote);

        Set(room, "Voted_ann", null);
        Tick(room, again, 90);
        Assert.Equal(0, again.MyVote);
    }
}
