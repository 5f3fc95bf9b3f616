using Brivolt.Rules;

namespace Brivolt.Game.Tests;

public sealed class RoundRulesTests
{
    public static TheoryData<int, RoundPhase, string?, TitleChange> ClockRows => new()
    {
        { 120, RoundPhase.Title, "", TitleChange.Product },
        { 90, RoundPhase.Title, "", TitleChange.Product },
        { 89, RoundPhase.Title, null, TitleChange.Product },
        { 88, RoundPhase.Instructions, "Create 4 words", TitleChange.Empty },
        { 87, RoundPhase.Instructions, "with random letters", TitleChange.Unchanged },
        { 86, RoundPhase.Instructions, "GO!", TitleChange.Acronym },
        { 85, RoundPhase.Writing, "Time: 60s", TitleChange.Acronym },
        { 84, RoundPhase.Writing, "Time: 60s", TitleChange.Unchanged },
        { 83, RoundPhase.Writing, "Time: 59s", TitleChange.Unchanged },
        { 81, RoundPhase.Writing, "Time: 57s", TitleChange.Unchanged },
        { 80, RoundPhase.Writing, null, TitleChange.Acronym },
        { 79, RoundPhase.Writing, "Time: 55s", TitleChange.Unchanged },
        { 61, RoundPhase.Writing, "Time: 37s", TitleChange.Unchanged },
        { 60, RoundPhase.Writing, null, TitleChange.Acronym },
        { 25, RoundPhase.Writing, "Time: 1s", TitleChange.Unchanged },
        { 24, RoundPhase.Writing, null, TitleChange.Unchanged },
        { 23, RoundPhase.Voting, "Time to vote!", TitleChange.Unchanged },
        { 22, RoundPhase.Voting, null, TitleChange.Unchanged },
        { 21, RoundPhase.Voting, "21s", TitleChange.Unchanged },
        { 2, RoundPhase.Voting, "2s", TitleChange.Unchanged },
        { 1, RoundPhase.End, "Time's Up!", TitleChange.Empty },
        { 0, RoundPhase.Idle, null, TitleChange.Unchanged },
        { -5, RoundPhase.Idle, null, TitleChange.Unchanged },
    };

    [Theory]
    [MemberData(nameof(ClockRows))]
    public void Each_clock_value_has_its_phase_timer_text_and_title(int clock, RoundPhase phase, string? timer, TitleChange title)
    {
        var row = RoundClock.Row(clock);

        Assert.Equal(phase, row.Phase);
        Assert.Equal(phase, RoundClock.PhaseOf(clock));
        Assert.Equal(timer, row.TimerText);
        Assert.Equal(title, row.Title);
    }

    [Fact]
    public void Panels_open_and_close_at_their_values_only()
    {
        int[] Where(Func<ClockRow, bool> flag) => [.. Enumerable.Range(-3, 100).Where(v => flag(RoundClock.Row(v)))];

        Assert.Equal([88], Where(r => r.ShowBringItBack));
        Assert.Equal([85, 86], Where(r => r.ShowLcd));
        Assert.Equal([85], Where(r => r.EnableAnswerButtons));
        Assert.Equal([22], Where(r => r.OpenVoting));
        Assert.Equal([1], Where(r => r.EndsRound));
        // Only the title step of the frame needs an acronym; rows 86, 80, 60 and 1 set the title in any case.
        Assert.Equal([85, 88, 89, 90, 91, 92, 93, 94, 95, 96], Where(r => r.TitleNeedsAcronym));
        Assert.Equal(Enumerable.Range(2, 22), Enumerable.Range(-3, 100).Where(RoundClock.IsVoting));
    }

    [Theory]
    [InlineData(0, 80f)]
    [InlineData(1, 80f)]
    [InlineData(2, 80f)]
    [InlineData(4, 80f)]
    [InlineData(7, 80f)]
    [InlineData(8, 75f)]
    [InlineData(9, 70f)]
    [InlineData(10, 62f)]
    [InlineData(12, 51f)]
    [InlineData(15, 41f)]
    [InlineData(19, 33f)]
    [InlineData(20, 32f)]
    [InlineData(21, 14f)]
    [InlineData(40, 14f)]
    public void Rows_get_shorter_as_the_board_fills_and_never_pass_80(int count, float height) =>
        Assert.Equal(height, AnswerListHeights.RowHeight(count));

    [Theory]
    [InlineData("General (PG)", "A Peaceful SHITake", true)]
    [InlineData("General (PG)", "Dickens Is Classic Knowledge", true)]
    [InlineData("General (PG)", "Happy Ducks Eat Bread", false)]
    [InlineData("general (pg)", "A Peaceful SHITake", false)]
    [InlineData("General(PG)", "A Peaceful SHITake", false)]
    [InlineData("ann's game", "what the fuck", false)]
    public void The_word_filter_applies_in_the_family_room_only(string room, string answer, bool refused) =>
        Assert.Equal(refused, AnswerRules.IsRefusedIn(room, answer));

    [Fact]
    public void The_banned_words_are_seventeen_short_lower_case_words()
    {
        Assert.Equal(17, AnswerRules.Banned.Count);
        Assert.All(AnswerRules.Banned, w => Assert.Matches("^[a-z]{3,7}$", w));
    }

    [Theory]
    [InlineData("e\u0301te\u0301", 3)]
    [InlineData("👍🏽 ok", 4)]
    [InlineData("plain", 5)]
    public void An_answer_is_as_long_as_the_characters_a_reader_sees(string text, int length) =>
        Assert.Equal(length, AnswerRules.Length(text));

    [Theory]
    [InlineData(23, "bob", "ann", false, VoteVerdict.Counts)]
    [InlineData(2, "bob", "ann", false, VoteVerdict.Counts)]
    [InlineData(24, "bob", "ann", false, VoteVerdict.NotVotingTime)]
    [InlineData(1, "bob", "ann", false, VoteVerdict.NotVotingTime)]
    [InlineData(50, "bob", "ann", false, VoteVerdict.NotVotingTime)]
    [InlineData(10, "bob", null, false, VoteVerdict.NoAnswer)]
    [InlineData(10, "bob", "", false, VoteVerdict.NoAnswer)]
    [InlineData(10, "ann", "ann", false, VoteVerdict.OwnAnswer)]
    [InlineData(10, "Ann", "ann", false, VoteVerdict.Counts)]
    [InlineData(10, "bob", "ann", true, VoteVerdict.AlreadyVoted)]
    public void A_vote_counts_once_per_round_in_the_voting_phase_and_never_for_oneself(int clock, string voter, string? author, bool voted, VoteVerdict verdict) =>
        Assert.Equal(verdict, VoteRules.Judge(clock, voter, author, voted));
}
