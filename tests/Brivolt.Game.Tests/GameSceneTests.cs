using System.Net.Http.Json;
using Brivolt.Engine.UI;

namespace Brivolt.Game.Tests;

public sealed class GameSceneTests(GameTable table) : IClassFixture<GameTable>
{
    private const string Waiting = GameSceneController.WaitingText;

    [Fact]
    public void Two_players_write_vote_and_score_over_two_rounds_while_a_spectator_watches()
    {
        using var round = new Round(table, table.Seat(players: 2, spectators: 1));
        var (ann, bob, eve) = (round[0], round[1], round[2]);
        var annName = GameTable.ClientOf(ann).MySelf!.Name;
        var bobName = GameTable.ClientOf(bob).MySelf!.Name;
        round.WaitForNextWriting();
        Assert.True(ann.Driver.IsActive("LCDDisplay"));
        Assert.StartsWith("Time: ", ann.Text("TimerDisplay"), StringComparison.Ordinal);
        Assert.Equal(GameTable.ClientOf(ann).LastJoinedRoom!.GetVariable("quelm")!.GetStringValue(), eve.Text("MainGameAcro"));

        // Both submit before either write reached the other: both answers stay, in slots of their own.
        ann.Type("myAnswer", "  Ann's  Answer Here ");
        bob.Type("myAnswer", "Bob Writes Things");
        ann.Click("submitAnswerButton");
        bob.Click("submitAnswerButton");
        round.WaitFor(() => ann.Driver.IsActive("Button2") && bob.Driver.IsActive("Button2") && eve.Driver.IsActive("Button2"), "two answers on every board");
        var board = new[] { eve.Text("output"), eve.Text("Acronym2") };
        Assert.Contains("Ann's  Answer Here", board);
        Assert.Contains("Bob Writes Things", board);
        Assert.False(eve.Driver.IsActive("Button3"));
        Assert.Equal("", ann.Text("myAnswer"));
        var annSlot = ann.Text("output") == "Ann's  Answer Here" ? 1 : 2;
        var bobSlot = 3 - annSlot;

        // The spectator can neither write nor vote.
        Assert.False(eve.Driver.Get<InputField>("myAnswer").Interactable);
        Assert.False(eve.Driver.Get<Button>("Button1").Interactable);

        // Votes before the voting phase do not count.
        ann.Click("Button" + bobSlot);
        Assert.Equal("⏳ Votes count from \"Time to vote!\" on.", ann.Text("noticeText"));

        round.WaitForClock(21, 6).WaitFor(() => ann.Driver.IsActive("votingRound"), "the voting panel");
        Assert.False(ann.Driver.IsActive("Waiting4Players"));
        Assert.Matches(@"^\d+s$", ann.Text("TimerDisplay"));

        // One's own answer scores nothing; the first vote for another counts, and then the buttons rest.
        ann.Click("Button" + annSlot);
        Assert.Equal("🙈 That is your own answer: vote for another one.", ann.Text("noticeText"));
        ann.Click("Button" + bobSlot);
        bob.Click("Button" + annSlot);
        Assert.False(ann.Driver.Get<Button>("Button" + annSlot).Interactable);
        var controller = ann.Driver.Find("GameSceneController").GetComponent<GameSceneController>()!;
        controller.AwardPoint2(bobSlot);
        controller.UpdatePNTZForOwner(bobSlot);

        var scoreboard = $"1 {annName}\n1 {bobName}\n";
        round.WaitFor(() => eve.Text("AcroPoints") == scoreboard && ann.Text("AcroPoints") == scoreboard && bob.Text("AcroPoints") == scoreboard, "one point each on every scoreboard");
        Assert.Equal(1, ann.LogCount("voted for Variable"));
        round.WaitFor(() => eve.Text("PointsTracker") == "Players: 2", "the player count");
        Assert.Contains($"Variable{bobSlot}: 1 votes\n", eve.Text("VotedList"), StringComparison.Ordinal);
        Assert.StartsWith("🗳️ Votes:\n", eve.Text("VotedList"), StringComparison.Ordinal);

        // The round ends: every board empties and the next countdown starts.
        round.WaitForNextWriting();
        Assert.Equal(Waiting, ann.Text("output"));
        Assert.False(ann.Driver.IsActive("Button2"));
        Assert.False(GameTable.ClientOf(eve).LastJoinedRoom!.ContainsVariable("Variable1"));
        Assert.True(ann.Driver.Get<Button>("Button1").Interactable);

        // Round two: this round's vote replaces the record of the last one.
        bob.Type("myAnswer", "Bob Again");
        bob.Click("submitAnswerButton");
        round.WaitFor(() => ann.Text("output") == "Bob Again" && eve.Text("output") == "Bob Again", "bob's second answer").WaitForClock(21, 6);
        ann.Click("Button1");
        round.WaitFor(() => eve.Text("AcroPoints") == $"1 {annName}\n2 {bobName}\n", "bob's second point");
        Assert.Equal("Variable1", GameTable.ClientOf(eve).LastJoinedRoom!.GetVariable("Voted_" + annName)!.GetStringValue());
    }

    [Fact]
    public void A_client_that_misses_the_round_end_still_ends_the_round_and_opens_the_next()
    {
        using var round = new Round(table, table.Seat(players: 1, spectators: 1));
        var (ann, eve) = (round[0], round[1]);
        round.WaitForNextWriting();
        ann.Type("myAnswer", "Ann Answers").Click("submitAnswerButton");
        round.WaitFor(() => eve.Text("output") == "Ann Answers", "the answer").WaitForClock(21, 6)
            .WaitFor(() => eve.Driver.IsActive("votingRound"), "voting on the spectator's screen");

        // Eve's client sleeps through the end of the round: its next frame sees the new countdown at once.
        var annAlone = new Round(table, ann);
        annAlone.WaitFor(() => GameTable.Clock(ann) is >= 86, "the next countdown").WaitForClock(84, 40);
        eve.Driver.Step();

        Assert.False(eve.Driver.IsActive("votingRound"));
        Assert.True(eve.Driver.IsActive("Waiting4Players"));
        Assert.Equal(Waiting, eve.Text("output"));
        Assert.StartsWith("Time: ", eve.Text("TimerDisplay"), StringComparison.Ordinal);
        Assert.Equal(GameTable.ClientOf(eve).LastJoinedRoom!.GetVariable("quelm")!.GetStringValue(), eve.Text("MainGameAcro"));
    }

    [Fact]
    public void A_clock_left_at_zero_is_restarted_by_the_tick_reset_and_the_round_end_repeats_while_the_clock_reads_one()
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

        // At 1 the end of the round is sent on every frame until the next countdown answers it.
        round.WaitFor(() => GameTable.Clock(ann) is >= 2 and <= 5, "the end of the round").WaitFor(() => GameTable.Clock(ann) >= 86, "the next countdown");
        Assert.True(ann.LogCount("🔄 [DEBUG] Resetting for Next Round...") >= 1);
        Assert.Equal(ann.LogCount("🔄 [DEBUG] Resetting for Next Round..."), ann.LogCount("📡 Requesting new clock time from server..."));
        Assert.False(GameTable.ClientOf(ann).LastJoinedRoom!.ContainsVariable("V1Owner"));
    }

    /// <summary>Pumps a bare client until the condition holds, moving the table's clock a tick each time.</summary>
    private bool SpinUntil(Zeltor.Client.ZeltorClient client, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
                return false;
            client.ProcessEvents();
            table.Time.Advance(GameTable.Tick);
            Thread.Sleep(5);
        }

        return true;
    }

    [Fact]
    public void Answers_take_the_lowest_free_slot_and_the_twenty_first_is_refused_with_a_message()
    {
        using var round = new Round(table, table.Seat(players: 1));
        var ann = round[0];
        round.WaitForNextWriting();

        for (var i = 1; i <= 20; i++)
        {
            ann.Type("myAnswer", "answer " + i);
            ann.Click("submitAnswerButton");
        }

        round.WaitFor(() => ann.Driver.IsActive("Button20"), "twenty answers on the board");
        for (var i = 1; i <= 20; i++)
            Assert.Equal("answer " + i, ann.Text(i == 1 ? "output" : "Acronym" + i));
        ann.Type("myAnswer", "one too many").Click("submitAnswerButton");
        Assert.Equal("⚠️ All 20 answers are in: there is no slot left this round.", ann.Text("noticeText"));
        Assert.Equal("one too many", ann.Text("myAnswer"));
        Assert.True(ann.Log.Contains("⚠️ No available answer slots found. All variables are already set."));
    }

    [Fact]
    public void The_family_room_refuses_a_banned_word_and_takes_a_clean_answer()
    {
        using var round = new Round(table, table.Seat(players: 1, roomName: "General (PG)"));
        var ann = round[0];
        round.WaitForClock(84, 30);

        ann.Type("myAnswer", "Some SHITake Please").Click("submitAnswerButton");
        Assert.Equal("", ann.Text("myAnswer"));
        Assert.True(ann.Log.Contains("⚠️ Answer contains banned word and will be ignored."));
        ann.Type("myAnswer", "Happy Ducks Eat Bread").Click("submitAnswerButton");
        round.WaitFor(() => ann.Text("output") == "Happy Ducks Eat Bread", "the clean answer");
        Assert.DoesNotContain(GameTable.ClientOf(ann).LastJoinedRoom!.GetVariables(), v => v.GetStringValue() == "Some SHITake Please");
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
        ann.Settle(10);
        Assert.False(ann.Log.Contains("Received Message: anyone?"));
        Assert.Null(GameTable.ClientOf(ann).LastJoinedRoom);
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
        ann.Type("myAnswer", "Ann Best Answer").Click("submitAnswerButton");
        round.WaitFor(() => bob.Text("output") == "Ann Best Answer", "ann's answer").WaitForClock(21, 6);
        bob.Click("Button1");
        round.WaitFor(() => ann.Log.Contains("✅ Points updated successfully!"), "the best score sent");
        Assert.Equal(1, ann.Settings.GetInt("Points"));
        // Bob has no point yet: the scoreboard leaves him out, the player count does not.
        round.WaitFor(() => ann.Text("AcroPoints") == $"1 {annName}\n" && ann.Text("PointsTracker") == "Players: 2", "the scoreboard without bob");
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
