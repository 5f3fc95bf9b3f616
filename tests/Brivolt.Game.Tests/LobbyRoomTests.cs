using Brivolt.Engine.UI;
using Zeltor.Client;

namespace Brivolt.Game.Tests;

public sealed class LobbyRoomTests(Servers servers)
{
    // The default "None" shows nothing after the name.
    [Theory]
    [InlineData(false, "None", "0", "0")]
    [InlineData(true, "None", "3", "0")]
    [InlineData(true, "VIP", "1250", "42")]
    public void The_welcome_line_shows_the_name_and_the_stored_stats(bool stored, string special, string coins, string points)
    {
        var name = servers.UniqueName("welcome");
        using var game = servers.InLobby(name, s =>
        {
            if (!stored)
                return;
            s.SetString("Special", special);
            s.SetInt("Coins", int.Parse(coins, System.Globalization.CultureInfo.InvariantCulture));
            s.SetInt("Points", int.Parse(points, System.Globalization.CultureInfo.InvariantCulture));
        });

        var suffix = special == "None" ? "" : " " + special;
        Assert.Equal($"Welcome, <b>{name}{suffix}</b> <br>💰 {coins}  ⭐ High Score: {points}", game.Text("welcomeMessage"));
        Assert.Equal("<b>Username:</b> " + name, game.The<UserProfilePanel>().usernameLabel.Text);
        Assert.False(game.Driver.IsActive("userProfilePanel"));
        Assert.False(game.Driver.IsActive("warningPanel"));
        Assert.False(game.Driver.IsActive("chatPanel"));
    }

    [Fact]
    public void Only_open_game_rooms_get_a_row_at_the_bottom_both_when_added_and_at_scene_start()
    {
        var owner = servers.UniqueName("owner");
        using var game = servers.InLobby(servers.UniqueName("rows"));
        var before = game.Rows("gameListContent");
        using var peer = Peer.LoggedIn(servers, owner);

        peer.CreateRoom(new RoomSettings(owner + " chat") { IsGame = false, MaxUsers = 5 });
        peer.CreateRoom(new RoomSettings(owner + " hidden") { IsGame = true, IsHidden = true, MaxUsers = 2, MaxSpectators = 10 }, autoJoin: false);
        peer.CreateRoom(new RoomSettings(owner + " locked") { IsGame = true, Password = "pw", MaxUsers = 2, MaxSpectators = 10 }, autoJoin: false);
        var open = peer.CreateRoom(new RoomSettings(owner + "'s game") { GroupId = "games", IsGame = true, MaxUsers = 2, MaxSpectators = 10 }, autoJoin: false);
        peer.Join(open);

        game.WaitFor(() => game.Driver.IsActive(open.Name) && game.TextIn(open.Name, "detailsText") == "Player slots: 1\nSpectator slots: 10", "the new row");
        Assert.Equal(open.Name, game.TextIn(open.Name, "nameText"));
        AssertOnlyTheOpenRoomBelowTheEarlierRows(game, before, owner, open.Name);

        // A fresh lobby lists the same rooms.
        game.Driver.Host.Scenes.LoadScene(GameScenes.Lobby);
        game.Settle(3);
        AssertOnlyTheOpenRoomBelowTheEarlierRows(game, before, owner, open.Name);
    }

    // Other tests make rooms at the same time, so only this test's rooms and the order against earlier rows count.
    private static void AssertOnlyTheOpenRoomBelowTheEarlierRows(GameDriver game, string[] before, string owner, string open)
    {
        var rows = game.Rows("gameListContent");
        Assert.Equal([open], rows.Where(r => r.StartsWith(owner, StringComparison.Ordinal)));
        Assert.All(before.Where(rows.Contains), r => Assert.True(Array.IndexOf(rows, r) < Array.IndexOf(rows, open)));
    }

    [Fact]
    public void Play_closes_at_two_players_and_reopens_when_one_leaves_and_watch_closes_at_ten_spectators()
    {
        var owner = servers.UniqueName("full");
        using var game = servers.InLobby(servers.UniqueName("looker"));
        using var first = Peer.LoggedIn(servers, owner);
        var room = first.CreateRoom(new RoomSettings(owner + "'s game") { IsGame = true, MaxUsers = 2, MaxSpectators = 10 });
        game.WaitFor(() => game.Driver.IsActive(room.Name), "the row");
        Assert.True(game.InteractableIn(room.Name, "playButton"));

        using var second = Peer.LoggedIn(servers, servers.UniqueName("second"));
        second.Join(room);
        game.WaitFor(() => !game.InteractableIn(room.Name, "playButton"), "play to close");
        Assert.Equal("Player slots: 0\nSpectator slots: 10", game.TextIn(room.Name, "detailsText"));
        Assert.True(game.InteractableIn(room.Name, "watchButton"));

        // Joining anyway (the row may lag behind the room) is refused in the warning panel.
        game.The<LobbySceneController>().OnGameItemPlayClick(room.Id);
        game.WaitFor(() => game.Shows("warningText", "Room join failed: The room is full."), "the join refusal");
        game.Click("warningCloseButton");
        Assert.False(game.Driver.IsActive("warningPanel"));

        second.Client.LeaveRoom(second.Client.GetRoomById(room.Id));
        game.WaitFor(() => game.InteractableIn(room.Name, "playButton"), "play to reopen");

        var watchers = Enumerable.Range(0, 10).Select(_ => Peer.LoggedIn(servers, servers.UniqueName("watch"))).ToList();
        try
        {
            foreach (var watcher in watchers)
                watcher.Join(room, asSpectator: true);
            game.WaitFor(() => !game.InteractableIn(room.Name, "watchButton"), "watch to close");
            Assert.Equal("Player slots: 1\nSpectator slots: 0", game.TextIn(room.Name, "detailsText"));
            Assert.True(game.InteractableIn(room.Name, "playButton"));
        }
        finally
        {
            watchers.ForEach(w => w.Dispose());
        }

        // The last user gone, the room goes and so does its row.
        first.Client.LeaveRoom(first.Client.GetRoomById(room.Id));
        game.WaitFor(() => !game.Driver.IsActive(room.Name), "the row to go");
    }

    // The size drop-down beside "New game" starts at two players.
    [Theory]
    [InlineData(null, 2)]
    [InlineData("4 players", 4)]
    [InlineData("10 players", 10)]
    public void Creating_a_game_joins_it_marks_the_player_away_and_moves_to_the_game(string? size, int players)
    {
        var name = servers.UniqueName("host");
        using var game = servers.InLobby(name);
        Assert.Equal("Available", game.Text("userStatusLabel"));
        Assert.Equal(["2 players", "4 players", "6 players", "10 players"], game.Driver.Get<Dropdown>("gameSizeDropdown").Options);
        if (size != null)
            game.Driver.Select("gameSizeDropdown", size);

        game.Click("startGameButton").WaitForScene("Game");

        var client = game.Client();
        var room = client.LastJoinedRoom!;
        Assert.Equal(name + "'s game", room.Name);
        Assert.True(room.IsGame);
        Assert.Equal("games", room.GroupId);
        Assert.Equal((players, 10), (room.MaxUsers, room.MaxSpectators));
        game.WaitFor(() => client.BuddyManager.MyState == "Away", "the state Away");
    }

    [Fact]
    public void Back_from_a_game_the_lobby_is_fresh_and_a_second_game_can_be_made()
    {
        var name = servers.UniqueName("again");
        using var game = servers.InLobby(name);
        // The game scene takes the client in its start step.
        game.Click("startGameButton").WaitForScene("Game").Settle(3);

        game.Click("leaveButton").Click("leaveConfirmButton").WaitForScene(GameScenes.Lobby);
        game.WaitFor(() => !game.Driver.IsActive(name + "'s game") && game.Text("userStatusLabel").Length > 0, "the empty room gone from a fresh lobby");
        // The state from before the game comes back.
        game.WaitFor(() => game.Text("userStatusLabel") == "Available", "the state from before the game");
        Assert.Equal("Available", game.The<UserProfilePanel>().stateDropdown.CaptionText);

        game.Click("startGameButton").WaitForScene("Game");
        Assert.Equal(name + "'s game", game.Client().LastJoinedRoom!.Name);
    }

    [Fact]
    public void Joining_a_room_by_name_needs_a_connection_and_a_room_of_that_name()
    {
        var owner = servers.UniqueName("named");
        using var peer = Peer.LoggedIn(servers, owner);
        var room = peer.CreateRoom(new RoomSettings(owner + "'s game") { IsGame = true, MaxUsers = 2, MaxSpectators = 10 });
        using var game = servers.InLobby(servers.UniqueName("byname"));
        game.WaitFor(() => game.Driver.IsActive(room.Name), "the row");
        var lobby = game.The<LobbySceneController>();

        lobby.JoinSpecificRoom("no such room");
        Assert.True(game.Log.Contains("⚠️ Room 'no such room' not found.", Brivolt.Engine.LogLevel.Warning));

        lobby.JoinSpecificRoom(room.Name);
        game.WaitForScene("Game");
        Assert.Equal(room.Name, game.Client().LastJoinedRoom!.Name);
    }

    [Fact]
    public void The_start_game_button_works_in_the_lobby_s_first_frame()
    {
        using var game = new GameDriver(servers.Settings).StartLogin();
        game.Type("nameInput", servers.UniqueName("quick")).Click("loginButton").WaitForScene(GameScenes.Lobby);

        // A script clicks as soon as the scene is there, before the lobby's start step ran.
        game.Click("startGameButton").WaitForScene("Game");
    }

    [Fact]
    public void Watching_joins_as_a_spectator_and_an_offline_player_keeps_the_buddy_state()
    {
        var owner = servers.UniqueName("shown");
        using var peer = Peer.LoggedIn(servers, owner);
        var room = peer.CreateRoom(new RoomSettings(owner + "'s game") { IsGame = true, MaxUsers = 2, MaxSpectators = 10 });
        using var game = servers.InLobby(servers.UniqueName("viewer"));
        game.Click("userIcon").Click("onlineToggle").WaitFor(() => game.Text("userStatusLabel") == "Offline", "going offline");
        var client = game.Client();
        var state = client.BuddyManager.MyState;

        game.ClickIn(room.Name, "watchButton").WaitForScene("Game");

        Assert.True(client.LastJoinedRoom!.IsSpectator(client.MySelf!));
        // The buddy list answers in order: once this answer is in, a state set on joining would be in too.
        var answered = false;
        client.AddEventListener(BuddyEvent.BuddyOnlineStateUpdate, e => answered |= e.Params[EventParam.IsItMe].AsBool());
        client.BuddyManager.GoOnline(false);
        game.WaitFor(() => answered, "the buddy list's answer");
        Assert.Equal(state, client.BuddyManager.MyState);
        Assert.False(client.BuddyManager.MyOnlineState);
    }

    [Fact]
    public void New_game_takes_the_next_free_name_when_the_player_s_name_is_taken()
    {
        var name = servers.UniqueName("dupe");
        using var peer = Peer.LoggedIn(servers, servers.UniqueName("squatter"));
        peer.CreateRoom(new RoomSettings(name + "'s game") { IsGame = true, MaxUsers = 2 }, autoJoin: false);
        peer.CreateRoom(new RoomSettings(name.ToUpperInvariant() + "'S GAME 2") { IsGame = true, MaxUsers = 2 }, autoJoin: false);
        using var game = servers.InLobby(name);

        game.Click("startGameButton").WaitForScene(GameScenes.Game);

        Assert.Equal(name + "'s game 3", game.Client().LastJoinedRoom!.Name);
    }

    [Theory]
    [InlineData("ann", new string[0], "ann's game")]
    [InlineData("ann", new[] { "ann's game", "bob's game", "ann's game 3" }, "ann's game 2")]
    [InlineData("ann", new[] { "ANN'S GAME", "ann's game 2" }, "ann's game 3")]
    public void The_room_name_is_the_first_free_one(string user, string[] taken, string expected) =>
        Assert.Equal(expected, LobbySceneController.NextFreeRoomName(user, taken));

    [Fact]
    public void A_refused_creation_shows_the_server_text_and_escape_closes_the_warning()
    {
        var name = servers.UniqueName("busy");
        using var game = servers.InLobby(name);
        // The player already holds as many rooms as the server allows (five), none joined.
        for (var i = 0; i < 5; i++)
            game.Client().CreateRoom(new RoomSettings(name + " room " + LabelText.Number(i)) { IsGame = false, MaxUsers = 2 }, autoJoin: false);

        game.WaitFor(() => game.Client().RoomList.Count(r => r.Name.StartsWith(name + " room", StringComparison.Ordinal)) == 5, "five rooms");
        game.Click("startGameButton");

        game.WaitFor(() => game.Driver.IsActive("warningPanel") && game.Text("warningText").StartsWith("Room creation failed: ", StringComparison.Ordinal), "the refusal");
        game.Driver.PressKey("escape");
        Assert.False(game.Driver.IsActive("warningPanel"));
        Assert.Equal(GameScenes.Lobby, game.Driver.SceneName);
    }

    [Fact]
    public void Long_names_are_cut_with_an_ellipsis_inside_their_box()
    {
        var longName = servers.UniqueName("Featherstonehaugh_Fortesc");
        using var peer = Peer.LoggedIn(servers, longName);
        var room = peer.CreateRoom(new RoomSettings(longName + "'s game") { IsGame = true, MaxUsers = 2, MaxSpectators = 10 });
        using var game = servers.InLobby(longName[..^1] + "w");
        game.WaitFor(() => game.Driver.IsActive(room.Name), "the row");

        foreach (var label in new[] { game.In(room.Name, "nameText").GetComponent<Label>()!, game.Driver.Get<Label>("welcomeMessage") })
        {
            Assert.Contains(LabelText.Ellipsis, label.Text, StringComparison.Ordinal);
            Assert.InRange(label.GetTextLayout(game.Driver.Host.TextMeasurer).Width, 1f, label.Rect.WorldRect.Width);
        }

        Assert.StartsWith("Featherstonehaugh", game.TextIn(room.Name, "nameText"), StringComparison.Ordinal);
        // The player's name is cut, never the end that says it is a game.
        Assert.EndsWith(LabelText.Ellipsis + "'s game", game.TextIn(room.Name, "nameText"), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("ann's game", "ann", "'s game")]
    [InlineData("ann's game 12", "ann", "'s game 12")]
    [InlineData("bob's game's game", "bob's game", "'s game")]
    [InlineData("ann's game night", "ann's game night", "")]
    [InlineData("ann's game ", "ann's game ", "")]
    [InlineData("'s game", "'s game", "")]
    [InlineData("General (PG)", "General (PG)", "")]
    public void A_game_room_name_splits_into_its_owner_and_the_end_that_is_kept(string roomName, string owner, string suffix) =>
        Assert.Equal((owner, suffix), GameListItem.SplitGameRoomName(roomName));

    [Fact]
    public void Logging_out_returns_to_the_login_with_no_message()
    {
        using var game = servers.InLobby(servers.UniqueName("bye"));

        game.Click("logoutButton").WaitForScene(GameScenes.Login);

        Assert.Equal("", game.Text("errorText"));
    }
}
