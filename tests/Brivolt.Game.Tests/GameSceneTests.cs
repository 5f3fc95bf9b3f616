using System.Net.Http.Json;
using Brivolt.Engine.UI;
using Brivolt.TestSupport;
using Zeltor.Client;

namespace Brivolt.Game.Tests;

public sealed class GameSceneTests(GameTable table) : IClassFixture<GameTable>
{
    private const string Waiting = GameSceneController.WaitingText;

    [Fact]
    public void Two_players_write_vote_and_score_over_two_rounds_while_a_spectator_watches_the_results()
    {
        using var round = new Round(table, table.Seat(players: 2, spectators: 1));
        var (ann, bob, eve) = (round[0], round[1], round[2]);
        var annName = GameTable.ClientOf(ann).MySelf!.Name;
        var bobName = GameTable.ClientOf(bob).MySelf!.Name;
        round.WaitForNextWriting();
        Assert.True(ann.Driver.IsActive("LCDDisplay"));
        Assert.StartsWith("Time: ", ann.Text("TimerDisplay"), StringComparison.Ordinal);
        Assert.Equal(GameTable.Letters, eve.Text("MainGameAcro"));

        // Both submit before either write reached the other: both answers stay, in slots of their own.
        ann.Type("myAnswer", "  Big  Red Ink Marks ");
        bob.Type("myAnswer", "Bob Runs In Mud");
        ann.Click("submitAnswerButton");
        bob.Click("submitAnswerButton");
        round.WaitFor(() => ann.Driver.IsActive("Button2") && bob.Driver.IsActive("Button2") && eve.Driver.IsActive("Button2"), "two answers on every board");
        var board = new[] { eve.Text("output"), eve.Text("Acronym2") };
        Assert.Contains("Big  Red Ink Marks", board);
        Assert.Contains("Bob Runs In Mud", board);
        Assert.False(eve.Driver.IsActive("Button3"));
        Assert.Equal("", ann.Text("myAnswer"));
        var annSlot = ann.Text("output") == "Big  Red Ink Marks" ? 1 : 2;
        var bobSlot = 3 - annSlot;

        // The spectator can neither write nor vote; while writing nobody can vote.
        Assert.False(eve.Driver.Get<InputField>("myAnswer").Interactable);
        Assert.False(eve.Driver.Get<Button>("Button1").Interactable);
        Assert.False(ann.Driver.Get<Button>("Button" + bobSlot).Interactable);

        round.WaitForClock(21, 6).WaitFor(() => ann.Driver.IsActive("votingRound"), "the voting panel");
        Assert.False(ann.Driver.IsActive("Waiting4Players"));
        Assert.Matches(@"^\d+s$", ann.Text("TimerDisplay"));
        // While voting nobody can write, and the answer field has given up its focus.
        Assert.False(ann.Driver.Get<InputField>("myAnswer").Interactable || ann.Driver.Get<InputField>("myAnswer").IsFocused);
        Assert.False(ann.Driver.Get<Button>("submitAnswerButton").Interactable);

        // One's own answer scores nothing; the first vote for another counts, and then the buttons rest.
        var controller = ann.Driver.Find("GameSceneController").GetComponent<GameSceneController>()!;
        controller.AwardPoint2(annSlot);
        Assert.Equal("🙈 That is your own answer: vote for another one.", ann.Text("noticeText"));
        ann.Click("Button" + bobSlot);
        bob.Click("Button" + annSlot);
        Assert.False(ann.Driver.Get<Button>("Button" + annSlot).Interactable);
        controller.AwardPoint2(bobSlot);
        controller.UpdatePNTZForOwner(bobSlot);
        Assert.Equal("🗳️ You have voted this round.", ann.Text("noticeText"));

        var scoreboard = $"1 {annName}\n1 {bobName}";
        round.WaitFor(() => eve.Text("AcroPoints") == scoreboard && ann.Text("AcroPoints") == scoreboard && bob.Text("AcroPoints") == scoreboard, "one point each on every scoreboard");
        Assert.Equal(1, ann.LogCount("voted for Variable"));
        round.WaitFor(() => eve.Text("PointsTracker") == "Players: 2", "the player count");
        round.WaitFor(() => eve.Text("VotedList").Contains($"Variable{bobSlot}: 1 votes", StringComparison.Ordinal), "the tally");
        Assert.StartsWith("🗳️ Votes:\n", eve.Text("VotedList"), StringComparison.Ordinal);

        // Voting ends: every screen shows what the round held, "Time's Up!" above it, until the next writing.
        round.WaitFor(() => eve.Driver.IsActive("resultsPanel") && GameTable.Clock(eve) is >= 86 or 1, "the results");
        var (first, second) = annSlot == 1 ? (annName, bobName) : (bobName, annName);
        foreach (var game in new[] { ann, bob, eve })
        {
            Assert.Equal($"🏆 {first} and {second} share the round!", game.Text("roundWinnerText"));
            Assert.Equal("Time's Up!", game.Text("TimerDisplay"));
        }

        Assert.Contains("1 vote", eve.Text("Result1"), StringComparison.Ordinal);
        Assert.Contains(first, eve.Text("Result1"), StringComparison.Ordinal);
        Assert.Contains(second, eve.Text("Result2"), StringComparison.Ordinal);
        Assert.False(eve.Driver.IsActive("Result3"));

        // The next round: every board empty, the results gone once writing opens.
        round.WaitForNextWriting();
        Assert.False(ann.Driver.IsActive("resultsPanel"));
        Assert.Equal(Waiting, ann.Text("output"));
        Assert.False(ann.Driver.IsActive("Button2"));
        Assert.False(GameTable.ClientOf(eve).LastJoinedRoom!.ContainsVariable("Variable1"));
        Assert.True(ann.Driver.Get<InputField>("myAnswer").Interactable);
        Assert.DoesNotContain("Variable", eve.Text("VotedList"), StringComparison.Ordinal);

        // Round two: one vote, one winner.
        bob.Type("myAnswer", "Bob Returns In March");
        bob.Click("submitAnswerButton");
        round.WaitFor(() => ann.Text("output") == "Bob Returns In March" && eve.Text("output") == "Bob Returns In March", "bob's second answer").WaitForClock(21, 6);
        ann.Click("Button1");
        round.WaitFor(() => eve.Text("AcroPoints") == $"2 {bobName}\n1 {annName}", "bob's second point");
        Assert.Equal("Variable1", GameTable.ClientOf(eve).LastJoinedRoom!.GetVariable("Voted_" + annName)!.GetStringValue());
        round.WaitFor(() => eve.Driver.IsActive("resultsPanel"), "the second results");
        Assert.Equal($"🏆 {bobName} wins the round!", eve.Text("roundWinnerText"));
    }

    [Fact]
    public void A_client_that_misses_the_round_end_still_ends_the_round_and_opens_the_next()
    {
        using var round = new Round(table, table.Seat(players: 1, spectators: 1));
        var (ann, eve) = (round[0], round[1]);
        round.WaitForNextWriting();
        ann.Type("myAnswer", "Big Rain In May").Click("submitAnswerButton");
        round.WaitFor(() => eve.Text("output") == "Big Rain In May", "the answer").WaitForClock(21, 6)
            .WaitFor(() => eve.Driver.IsActive("votingRound"), "voting on the spectator's screen");

        // Eve's client sleeps through the end of the round: its next frame sees the new countdown at once. Ann's
        // line comes after it all, so once eve shows it, every earlier event has reached her too.
        var annAlone = new Round(table, ann);
        annAlone.WaitFor(() => GameTable.Clock(ann) is >= 86, "the next countdown").WaitForClock(84, 40);
        ann.Type("NewChat", "awake?").Click("sendButton");
        eve.WaitFor(() => eve.Text("chatTextArea").Contains("awake?", StringComparison.Ordinal), "ann's line after the round's end");

        Assert.False(eve.Driver.IsActive("votingRound"));
        Assert.True(eve.Driver.IsActive("Waiting4Players"));
        Assert.Equal(Waiting, eve.Text("output"));
        Assert.StartsWith("Time: ", eve.Text("TimerDisplay"), StringComparison.Ordinal);
        Assert.Equal(GameTable.ClientOf(eve).LastJoinedRoom!.GetVariable("quelm")!.GetStringValue(), eve.Text("MainGameAcro"));
    }

    [Fact]
    public void A_clock_left_at_zero_is_restarted_by_the_reset_and_the_round_end_is_sent_once_at_one()
    {
        // A bare client keeps a room whose clock nobody restarts: it runs down to 0 and waits there.
        using var keeper = new Zeltor.Client.ZeltorClient();
        var roomName = table.UniqueName("idle");
        keeper.AddEventListener(Zeltor.Client.ZeltorEvent.Connection, _ => keeper.Login(table.UniqueName("keeper")));
        keeper.Connect(new Zeltor.Client.ConnectionConfig { Host = "127.0.0.1", Port = table.Room.TcpPort, Zone = GameSettings.DefaultZone });
        Assert.True(SpinUntil(keeper, () => keeper.MySelf is not null));
        keeper.CreateRoom(new Zeltor.Client.RoomSettings(roomName) { IsGame = true, GroupId = "games" });
        Assert.True(SpinUntil(keeper, () => keeper.LastJoinedRoom?.GetVariable("TheClock")?.GetIntValue() == 0));

        using var round = new Round(table, table.Seat(players: 1, roomName: roomName));
        var ann = round[0];
        round.WaitFor(() => GameTable.Clock(ann) >= 86, "a new countdown");
        Assert.True(ann.Log.Contains("🔄 [DEBUG] Resetting Game Round..."));
        Assert.True(ann.Driver.IsActive("BringItBack"));

        // At 1 the end of the round is sent once, and the next clock asked for at once.
        var asked = ann.LogCount("📡 Requesting new clock time from server...");
        round.WaitFor(() => GameTable.Clock(ann) is >= 2 and <= 5, "the end of the round").WaitFor(() => GameTable.Clock(ann) >= 86, "the next countdown");
        Assert.Equal(1, ann.LogCount("🔄 [DEBUG] Resetting for Next Round..."));
        Assert.Equal(asked + 1, ann.LogCount("📡 Requesting new clock time from server..."));
        Assert.False(GameTable.ClientOf(ann).LastJoinedRoom!.ContainsVariable("V1Owner"));
    }

    /// <summary>Pumps a bare client until the condition holds, moving the table's clock a tick each time.</summary>
    private bool SpinUntil(Zeltor.Client.ZeltorClient client, Func<bool> condition) =>
        Wait.Try(condition, () =>
        {
            client.ProcessEvents();
            table.Time.Advance(GameTable.Tick);
        }, TimeSpan.FromSeconds(20), TimeSpan.FromMilliseconds(5));

    [Fact]
    public void An_answer_must_fit_the_letters_and_a_second_one_replaces_the_first_in_its_slot()
    {
        using var round = new Round(table, table.Seat(players: 1));
        var ann = round[0];
        round.WaitForNextWriting();

        // The hint lights the letters the words match so far.
        ann.Type("myAnswer", "bob xx in");
        Assert.Equal("<color=#ffcc00><b>B</b></color>  <color=#a096af>R</color>  <color=#ffcc00><b>I</b></color>  <color=#a096af>M</color>", ann.Text("letterHint"));
        ann.Type("myAnswer", "Apples Never Need Emotions").Click("submitAnswerButton");
        Assert.Equal("✋ Your answer must be 4 words starting with B, R, I, M.", ann.Text("noticeText"));
        Assert.Equal("Apples Never Need Emotions", ann.Text("myAnswer"));

        ann.Type("myAnswer", "Bob Runs In Mud").Click("submitAnswerButton");
        round.WaitFor(() => ann.Text("output") == "Bob Runs In Mud", "the first answer");
        ann.Type("myAnswer", "Bees Rarely Itch Much").Click("submitAnswerButton");
        Assert.Equal("✏️ Your new answer replaces your last one.", ann.Text("noticeText"));
        round.WaitFor(() => ann.Text("output") == "Bees Rarely Itch Much", "the second answer in the same slot");
        Assert.False(ann.Driver.IsActive("Button2"));
        Assert.False(GameTable.ClientOf(ann).LastJoinedRoom!.ContainsVariable("Variable2"));
    }

    [Theory]
    [InlineData(70)]
    [InlineData(30)]
    [InlineData(10)]
    public void A_player_or_spectator_who_comes_in_mid_round_sees_the_letters_the_timer_and_the_phase_at_once(int clock)
    {
        using var round = new Round(table, table.Seat(players: 1));
        var roomId = GameTable.ClientOf(round[0]).LastJoinedRoom!.Id;
        round.WaitForClock(clock, clock);
        using var bob = table.Join(roomId);
        using var eve = table.Join(roomId, asSpectator: true);
        foreach (var late in new[] { bob, eve })
        {
            Assert.Equal(GameTable.Letters, late.Text("MainGameAcro"));
            Assert.True(late.Driver.IsActive("LCDDisplay"));
            Assert.Equal(clock > 23 ? $"Time: {GameTable.Clock(late) - 24}s" : $"{GameTable.Clock(late)}s", late.Text("TimerDisplay"));
            Assert.Equal(clock < 23, late.Driver.IsActive("votingRound"));
        }

        Assert.Equal(clock > 23, bob.Driver.Get<InputField>("myAnswer").Interactable);
        Assert.False(eve.Driver.Get<InputField>("myAnswer").Interactable);
    }

    [Fact]
    public void The_family_room_refuses_a_banned_word_and_takes_a_clean_answer()
    {
        using var round = new Round(table, table.Seat(players: 1, roomName: "General (PG)"));
        var ann = round[0];
        round.WaitForClock(84, 30);

        ann.Type("myAnswer", "Bring Rotten Icky Shit").Click("submitAnswerButton");
        Assert.Equal("", ann.Text("myAnswer"));
        Assert.True(ann.Shows("noticeText", "⚠️ That answer has a word this room does not allow."));
        ann.Type("myAnswer", "Bring Rice In Mugs").Click("submitAnswerButton");
        round.WaitFor(() => ann.Text("output") == "Bring Rice In Mugs", "the clean answer");
    }

    [Fact]
    public void Chat_lines_come_back_trimmed_and_a_double_return_sends_once()
    {
        using var round = new Round(table, table.Seat(players: 2));
        var (ann, bob) = (round[0], round[1]);
        var annName = GameTable.ClientOf(ann).MySelf!.Name;

        ann.Driver.PressKey("return");
        Assert.True(ann.Log.Contains("⚠️ WARNING: Message input is empty."));
        ann.Type("NewChat", "   hello   there  ");
        ann.Driver.Get<InputField>("NewChat").ActivateInputField();
        ann.Driver.PressKey("return");

        var line = $"<color=#ffcc00><b>{annName}:</b></color> hello   there\n";
        round.WaitFor(() => bob.Text("chatTextArea") == line && ann.Text("chatTextArea") == line, "the line on both chats");
        Assert.Equal(1, ann.LogCount("📩 Sending Message: "));
        // The log is as high as its lines, so that the bottom of the scroll view shows the newest.
        var chat = ann.Driver.Get<ScrollView>("chatScrollView");
        Assert.Equal(0f, chat.ScrollRange);
        Assert.Equal("", ann.Text("NewChat"));

        // Another player's markup and line breaks are shown as typed, in the chat and on the board.
        var bobName = GameTable.ClientOf(bob).MySelf!.Name;
        bob.Type("NewChat", "<size=90>big</size>").Click("sendButton");
        round.WaitFor(() => ann.Text("chatTextArea").Contains(bobName, StringComparison.Ordinal), "bob's line");
        Assert.EndsWith($"<color=#ffcc00><b>{bobName}:</b></color> {LabelText.Plain("<size=90>big</size>")}\n", ann.Text("chatTextArea"), StringComparison.Ordinal);
        Assert.DoesNotContain("<size=90>", ann.Driver.Get<Label>("chatTextArea").PlainText, StringComparison.Ordinal);
        Assert.Contains("<size=90>", ann.Driver.Get<Label>("chatTextArea").PlainText.Replace("\u2060", "", StringComparison.Ordinal), StringComparison.Ordinal);

        // Return in the answer field submits the answer, not the chat line.
        round.WaitForNextWriting();
        ann.Type("NewChat", "draft");
        ann.Type("myAnswer", "");
        ann.Driver.Get<InputField>("myAnswer").ActivateInputField();
        ann.Driver.PressKey("return");
        Assert.Equal("draft", ann.Text("NewChat"));
    }

    [Fact]
    public void Leaving_goes_back_to_the_lobby_leaves_the_room_and_runs_no_game_handler_after()
    {
        using var round = new Round(table, table.Seat(players: 2));
        var (ann, bob) = (round[0], round[1]);
        var bobRoom = GameTable.ClientOf(bob).LastJoinedRoom!;

        ann.Click("leaveButton");
        Assert.True(ann.Driver.IsActive("leavePanel"));
        ann.Driver.PressKey("escape");
        Assert.False(ann.Driver.IsActive("leavePanel"));
        ann.Click("leaveButton").Click("leaveConfirmButton");

        round.WaitFor(() => ann.Driver.SceneName == GameScenes.Lobby && bobRoom.UserList.Count == 1, "ann back in the lobby and out of the room");
        bob.Type("NewChat", "anyone?").Click("sendButton");
        round.WaitFor(() => bob.Text("chatTextArea").Contains("anyone?", StringComparison.Ordinal), "bob's line");
        // A refusal reaches a client in no room too: once it is in, the game's handler for it would have run by now.
        var annClient = GameTable.ClientOf(ann);
        var refused = false;
        annClient.AddEventListener(ZeltorEvent.RequestError, _ => refused = true);
        annClient.SendPublicMessage("still there?", bobRoom);
        round.WaitFor(() => refused, "the refusal of ann's line to the room she left");
        Assert.False(ann.Log.Contains("The room server refused a request"));
        Assert.False(ann.Log.Contains("Received Message: anyone?"));
        Assert.Equal(GameScenes.Lobby, ann.Driver.SceneName);
        Assert.Null(annClient.LastJoinedRoom);
    }

    [Fact]
    public async Task A_signed_in_player_keeps_a_best_score_sent_once_with_the_token_and_a_guest_sends_none()
    {
        const string password = "correct horse battery";
        var annName = table.UniqueName("best");
        using (var http = new HttpClient())
            await http.PostAsJsonAsync(table.Web.BaseUrl + "/auth/register.php", new { username = annName, password }, TestContext.Current.CancellationToken);
        var ann = new GameDriver(table.Settings).StartLogin();
        ann.Type("authUsernameInput", annName).Type("authPasswordInput", password).Click("authLoginButton").WaitForScene(GameScenes.Lobby);
        var bob = table.LogIn(table.UniqueName("guest"), s => s.SetString("Username", annName));
        var roomName = table.UniqueName("best");
        GameTable.ClientOf(ann).CreateRoom(new Zeltor.Client.RoomSettings(roomName) { IsGame = true, GroupId = "games" });
        using var round = new Round(table, ann, bob);
        round.WaitFor(() => GameTable.ClientOf(bob).GetRoomByName(roomName) is not null, "the room");
        GameTable.ClientOf(bob).JoinRoom(GameTable.ClientOf(bob).GetRoomByName(roomName)!);
        round.WaitFor(() => GameTable.ClientOf(bob).LastJoinedRoom?.Name == roomName && GameTable.ClientOf(ann).LastJoinedRoom?.Name == roomName, "both in the room");
        round.WaitFor(() => ann.Driver.SceneName == GameScenes.Game && bob.Driver.SceneName == GameScenes.Game, "the game scene");

        round.WaitForNextWriting();
        ann.Type("myAnswer", "Best Rich Ink Marks").Click("submitAnswerButton");
        round.WaitFor(() => bob.Text("output") == "Best Rich Ink Marks", "ann's answer").WaitForClock(21, 6);
        bob.Click("Button1");
        round.WaitFor(() => ann.Log.Contains("✅ Points updated successfully!"), "the best score sent");
        Assert.Equal(1, ann.Settings.GetInt("Points"));
        // Bob has no point yet: he is on the scoreboard all the same, under ann.
        round.WaitFor(() => ann.Text("AcroPoints") == $"1 {annName}\n0 {GameTable.ClientOf(bob).MySelf!.Name}" && ann.Text("PointsTracker") == "Players: 2", "the scoreboard with bob on nothing");
        Assert.Equal(1, ann.LogCount("📤 Sending points update: username=" + annName + ", newPoints=1"));
        // The guest's settings name an account, but this run holds no token for it: nothing goes out.
        // Each client checks its best score at its own round end: bob's may come after ann's reply.
        round.WaitFor(() => bob.Log.Contains("⚠️ " + annName + " is not signed in during this run: the best score is not sent."), "bob's score check");
        Assert.Equal(0, bob.LogCount("📤 Sending points update"));

        using (var http = new HttpClient())
        {
            var reply = await http.PostAsync(table.Web.BaseUrl + "/auth/auth.php",
                new FormUrlEncodedContent([new("username", annName), new("password", password)]), TestContext.Current.CancellationToken);
            Assert.Contains("\"points\":1", await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken), StringComparison.Ordinal);
        }

        // Leaving checks again; the score did not rise, so nothing more is sent.
        ann.Click("leaveButton").Click("leaveConfirmButton");
        round.WaitFor(() => ann.Driver.SceneName == GameScenes.Lobby, "the lobby");
        Assert.Equal(1, ann.LogCount("📤 Sending points update"));
    }
}
