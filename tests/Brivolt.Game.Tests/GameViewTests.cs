using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game.Tests;

/// <summary>What the game screen shows around the round: masking, the vote's mark and notices, the chat's limit, the strip.</summary>
public sealed class GameViewTests(GameTable table) : IClassFixture<GameTable>
{
    [Fact]
    public void Others_words_show_masked_until_adult_mode_is_switched_on_in_the_game_s_settings_panel()
    {
        using var round = new Round(table, table.Seat(players: 2, spectators: 1));
        var (ann, bob, eve) = (round[0], round[1], round[2]);
        round.WaitForNextWriting();
        ann.Type("myAnswer", "Bitchy Rats In Mud").Click("submitAnswerButton");
        round.WaitFor(() => bob.Text("output").StartsWith("******", StringComparison.Ordinal), "ann's answer on bob's board");
        bob.Type("myAnswer", "Bitches Run In Mud").Click("submitAnswerButton");
        bob.Type("NewChat", "holy crap, Scrappy Cats").Click("sendButton");
        round.WaitFor(() => ann.Driver.IsActive("Acronym2") && ann.Text("Acronym2") == "******* Run In Mud" && ann.Text("chatTextArea").Contains("holy ****, Scrappy Cats", StringComparison.Ordinal), "bob's words masked on ann's screen");
        // A spectator's chat is the lobby's chat box: it masks the same way.
        round.WaitFor(() => eve.Text("chatTextArea").Contains("holy ****, Scrappy Cats", StringComparison.Ordinal), "bob's line masked for the spectator");
        // One's own answer and line show as typed (the line once the room sends it back, which bob may read last).
        Assert.Equal("Bitchy Rats In Mud", ann.Text("output"));
        round.WaitFor(() => bob.Text("chatTextArea").Contains("holy crap, Scrappy Cats", StringComparison.Ordinal), "bob's own line as he typed it");

        ann.Click("settingsButton");
        Assert.True(ann.Shows("checkAdult", "<i>Adult mode is off.</i>"));
        ann.Click("adultModeToggle");
        Assert.False(ann.Driver.IsActive("checkAdult"));
        ann.Driver.Step();
        Assert.Equal("Bitches Run In Mud", ann.Text("Acronym2"));
        Assert.Contains("holy crap, Scrappy Cats", ann.Text("chatTextArea"), StringComparison.Ordinal);

        // Off again: the panel says so at once, and the words are masked again.
        ann.Click("adultModeToggle");
        Assert.True(ann.Driver.IsActive("checkAdult"));
        ann.Click("settingsCloseButton");
        ann.Driver.Step();
        Assert.Equal("******* Run In Mud", ann.Text("Acronym2"));
        Assert.Contains("holy ****", ann.Text("chatTextArea"), StringComparison.Ordinal);

        // The spectator's chat box draws its old lines again too.
        eve.Click("settingsButton").Click("adultModeToggle").Click("settingsCloseButton");
        eve.Driver.Step();
        Assert.Contains("holy crap, Scrappy Cats", eve.Text("chatTextArea"), StringComparison.Ordinal);
    }

    [Fact]
    public void The_vote_is_marked_the_board_stays_readable_spectators_are_told_the_players_vote_and_the_notice_ends_with_the_voting()
    {
        using var round = new Round(table, table.Seat(players: 2, spectators: 1));
        var (ann, bob, eve) = (round[0], round[1], round[2]);
        round.WaitForNextWriting();
        bob.Type("myAnswer", "Bob Runs In Mud").Click("submitAnswerButton");
        round.WaitFor(() => ann.Text("output") == "Bob Runs In Mud", "bob's answer");
        ann.Type("myAnswer", "Big Red Ink Marks").Click("submitAnswerButton");
        round.WaitFor(() => ann.Driver.IsActive("Button2"), "ann's answer").WaitForClock(21, 6);

        Assert.True(eve.Shows("votingText", GameSceneController.SpectatorVoteCall));
        Assert.True(ann.Shows("votingText", GameSceneController.VoteCall));
        ann.Click("Button1");
        Assert.Equal(GameSceneController.VotedMark + "Bob Runs In Mud", ann.Text("output"));
        Assert.Equal(Theme.Chosen, ann.Driver.Get<Image>("Button1").Color);
        Assert.Equal(Theme.ControlFill, ann.Driver.Get<Image>("Button2").Color);
        Assert.Equal(GameSceneController.VoteInNotice, ann.Text("noticeText"));
        // The buttons rest, but no label lies inside one: the window draws them at full strength.
        Assert.False(ann.Driver.Get<Button>("Button2").Interactable);
        Assert.Null(ann.Driver.Find("Acronym2").GetComponentInParent<Button>());
        Assert.Equal(Color.White, ann.Driver.Get<Button>("Button2").DisabledTint);

        round.WaitFor(() => ann.Driver.IsActive("resultsPanel"), "the results");
        Assert.Equal("", ann.Text("noticeText"));
        round.WaitForNextWriting();
        round.WaitFor(() => ann.Text("output") == GameSceneController.WaitingText, "the empty board");
        Assert.Equal(Theme.ControlFill, ann.Driver.Get<Image>("Button1").Color);
    }

    [Theory]
    [InlineData("a", 600, 500)]
    [InlineData("😀", 300, 250)]
    public void The_chat_field_stops_at_what_the_room_takes_and_the_line_arrives_whole(string unit, int typed, int kept)
    {
        using var round = new Round(table, table.Seat(players: 2));
        var (ann, bob) = (round[0], round[1]);
        ann.Type("NewChat", string.Concat(Enumerable.Repeat(unit, typed)));
        var line = string.Concat(Enumerable.Repeat(unit, kept));
        Assert.Equal(line, ann.Text("NewChat"));

        ann.Click("sendButton");
        round.WaitFor(() => bob.Text("chatTextArea").Contains(line, StringComparison.Ordinal), "the whole line");
        Assert.Equal("", ann.Text("noticeText"));
    }

    [Fact]
    public void The_score_boxes_and_the_chat_show_six_lines_without_scrolling_and_every_row_fits_the_screen()
    {
        using var round = new Round(table, table.Seat(players: 1));
        var ann = round[0];
        var six = string.Join('\n', Enumerable.Range(1, 6).Select(i => $"{i} player_with_a_long_name{i}"));
        ann.Driver.Get<Label>("AcroPoints").Text = six;
        ann.Driver.Get<Label>("VotedList").Text = "🗳️ Votes:\n" + six;
        ann.Driver.Get<Label>("chatTextArea").Text = string.Concat(Enumerable.Range(1, 6).Select(i => $"<b>name{i}:</b> line {i}\n"));
        ann.Driver.Host.Ui.RefreshLayout();

        foreach (var box in new[] { "scoreScroll", "tallyScroll", "chatScrollView" })
            Assert.True(ann.Driver.Get<ScrollView>(box).ScrollRange == 0f, box + " scrolls by " + ann.Driver.Get<ScrollView>(box).ScrollRange);
        Assert.True(ann.Driver.Find("chatInputRow").Rect.WorldRect.Bottom <= UiSystem.Screen.Height, "the chat's input row is on the screen");
        Assert.True(ann.Driver.Find("boardRow").Rect.WorldRect.Height >= 240f, "the board keeps room for three answers");
    }
}
