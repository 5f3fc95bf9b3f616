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
    [InlineData("General (PG)", "Some Hot Idiot Talks", false)]
    [InlineData("General (PG)", "Silly SHIT Is Talk", true)]
    [InlineData("general (pg)", "Silly SHIT Is Talk", false)]
    [InlineData("General(PG)", "Silly SHIT Is Talk", false)]
    [InlineData("ann's game", "what the fuck", false)]
    public void The_word_filter_applies_in_the_family_room_only(string room, string answer, bool refused) =>
        Assert.Equal(refused, AnswerRules.IsRefusedIn(room, answer));

    // Whole words with their simple forms are caught; words that only contain one are not.
    [Theory]
    [InlineData("Scrappy Cats", "Scrappy Cats")]
    [InlineData("a cocktail for the peacock", "a cocktail for the peacock")]
    [InlineData("prickly and swanky", "prickly and swanky")]
    [InlineData("Dickens Is Classic Knowledge", "Dickens Is Classic Knowledge")]
    [InlineData("A Peaceful SHITake", "A Peaceful SHITake")]
    [InlineData("Holy Crap", "Holy ****")]
    [InlineData("crappy, CRAPS and crapped", "******, ***** and *******")]
    [InlineData("fucking fuckers", "******* *******")]
    [InlineData("shitty whoring bitches", "****** ******* *******")]
    [InlineData("pussies", "*******")]
    [InlineData("Bot_fuck9", "Bot_****9")]
    [InlineData("\"slut!\"", "\"****!\"")]
    [InlineData("", "")]
    public void The_word_filter_matches_whole_words_and_masks_only_them(string text, string masked)
    {
        Assert.Equal(masked, WordFilter.Mask(text));
        Assert.Equal(masked != text, WordFilter.Contains(text));
    }

    [Fact]
    public void A_text_without_the_filter_s_words_is_shown_as_the_same_string()
    {
        var text = "Happy Ducks Eat Bread";
        Assert.Same(text, WordFilter.Mask(text));
    }

    [Fact]
    public void The_banned_words_are_seventeen_short_lower_case_words()
    {
        Assert.Equal(17, WordFilter.Banned.Count);
        Assert.All(WordFilter.Banned, w => Assert.Matches("^[a-z]{3,7}$", w));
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
        Assert.Equal(verdict, VoteRules.Judge(clock, voter, hasAnswer: true, author, voted));

    [Theory]
    [InlineData("Bob Runs In Mud", true)]
    [InlineData("bob runs in mud", true)]
    [InlineData("  Bob   Runs\tIn Mud  ", true)]
    [InlineData("Bob Runs In", false)]
    [InlineData("Bob Runs In Mud Again", false)]
    [InlineData("Runs Bob In Mud", false)]
    [InlineData("Bébé Rôtit Île Mûre", true)]
    [InlineData("\"Bob\" (Runs) ...In Mud!", true)]
    [InlineData("Bob Runs 🎉 In Mud", true)]
    [InlineData("Bob Runs In 🎉", false)]
    [InlineData("Bob-Runs In Mud", false)]
    [InlineData("Bob Runs Ice-Cold Mud", true)]
    [InlineData("B R I M", true)]
    [InlineData("", false)]
    public void An_answer_fits_with_one_word_per_letter_in_order(string answer, bool fits) =>
        Assert.Equal(fits, AcronymFit.Fits(answer, "BRIM"));

    [Fact]
    public void The_hint_lights_each_letter_its_word_matches_and_the_rule_names_count_and_letters()
    {
        Assert.Equal([true, false, true, false], AcronymFit.Matches("bob x in", "BRIM"));
        Assert.Equal([false, false, false, false], AcronymFit.Matches("", "BRIM"));
        Assert.Equal("Your answer must be 4 words starting with B, R, I, M.", AcronymFit.Rule("BRIM"));
        Assert.Equal("Your answer must be 1 word starting with Q.", AcronymFit.Rule("q"));
    }

    [Theory]
    [InlineData(85, "ann's game", "Bob Runs In Mud", AnswerVerdict.Fits)]
    [InlineData(24, "ann's game", "Bob Runs In Mud", AnswerVerdict.Fits)]
    [InlineData(86, "ann's game", "Bob Runs In Mud", AnswerVerdict.NotWritingTime)]
    [InlineData(23, "ann's game", "Bob Runs In Mud", AnswerVerdict.NotWritingTime)]
    [InlineData(50, "General (PG)", "Bob Runs In Mud-crap", AnswerVerdict.BannedWord)]
    [InlineData(50, "ann's game", "Bob Runs In Mud-crap", AnswerVerdict.Fits)]
    [InlineData(50, "ann's game", "Apples Never Need Emotions", AnswerVerdict.LettersDoNotFit)]
    public void An_answer_is_judged_by_phase_room_and_letters(int clock, string room, string answer, AnswerVerdict verdict) =>
        Assert.Equal(verdict, AnswerRules.Judge(clock, room, "BRIM", answer));

    [Fact]
    public void An_answer_too_long_is_refused_and_letters_need_not_fit_when_the_room_does_not_ask()
    {
        Assert.Equal(AnswerVerdict.TooLong, AnswerRules.Judge(50, "ann's game", "BRIM", "Bob Runs In Mud" + new string('d', 200)));
        Assert.Equal(AnswerVerdict.Fits, AnswerRules.Judge(50, "ann's game", "BRIM", "anything at all", lettersMustFit: false));
    }

    [Theory]
    [InlineData(95, "", "BRIVOLT")]
    [InlineData(89, "", "BRIVOLT")]
    [InlineData(88, "Create 4 words", "")]
    [InlineData(87, "with random letters", "")]
    [InlineData(86, "GO!", "BRIM")]
    [InlineData(80, "Time: 57s", "BRIM")]
    [InlineData(70, "Time: 46s", "BRIM")]
    [InlineData(60, "Time: 37s", "BRIM")]
    [InlineData(30, "Time: 6s", "BRIM")]
    [InlineData(24, "Time: 1s", "BRIM")]
    [InlineData(22, "Time to vote!", "BRIM")]
    [InlineData(10, "10s", "BRIM")]
    [InlineData(1, "Time's Up!", "")]
    [InlineData(0, "Time's Up!", "")]
    public void A_player_who_comes_in_at_any_clock_value_sees_the_timer_and_title_that_stand(int clock, string timer, string title)
    {
        Assert.Equal(timer, RoundClock.TimerTextAt(clock));
        Assert.Equal(title, RoundClock.TitleAt(clock, "BRIM"));
    }
}
