using System.Globalization;
using Brivolt.Engine.UI;

namespace Brivolt.Game.Tests;

public sealed class LobbyBuddyTests(Servers servers)
{
    [Fact]
    public void Adding_blocking_unblocking_and_removing_a_buddy_moves_and_redraws_the_row()
    {
        var (annName, bobName, cyName) = (servers.UniqueName("ann"), servers.UniqueName("bob"), servers.UniqueName("cy"));
        using var ann = servers.InLobby(annName);
        using var bob = servers.InLobby(bobName);

        // Return in the name field adds, as the add button does; an empty field sends nothing.
        ann.Click("addBuddyButton");
        ann.Type("buddyNameInput", bobName).Driver.PressKey("return");
        ann.WaitFor(() => ann.Driver.IsActive(bobName), "bob's row");
        Assert.Equal("", ann.Text("buddyNameInput"));
        ann.Type("buddyNameInput", cyName).Click("addBuddyButton").WaitFor(() => ann.Driver.IsActive(cyName), "cy's row");
        Assert.Equal([cyName, bobName], ann.Rows("buddyListContent"));
        Assert.Equal("<b>" + bobName + "</b>", ann.TextIn(bobName, "mainLabel"));
        Assert.False(ann.In(bobName, "moodLabel").ActiveSelf);
        Assert.Equal(LobbyLook.StatusAvailable, ann.Picture(bobName, "statusIcon"));
        Assert.True(ann.InteractableIn(bobName, "chatButton"));
        Assert.Equal(LobbyLook.StatusOffline, ann.Picture(cyName, "statusIcon"));
        Assert.False(ann.InteractableIn(cyName, "chatButton"));
        Assert.True(ann.In(bobName, "removeButton").ActiveSelf);
        Assert.False(ann.In(bobName, "addButton").ActiveSelf);

        ann.ClickIn(bobName, "blockButton").WaitFor(() => ann.Picture(bobName, "statusIcon") == LobbyLook.StatusBlocked, "the block");
        Assert.Equal([cyName, bobName], ann.Rows("buddyListContent"));
        ann.ClickIn(cyName, "blockButton").WaitFor(() => ann.Rows("buddyListContent")[^1] == cyName, "cy to the bottom");
        Assert.Equal(LobbyLook.ButtonUnblock, ann.Picture(cyName, "blockButton"));
        Assert.False(ann.InteractableIn(bobName, "chatButton"));

        ann.ClickIn(cyName, "blockButton").WaitFor(() => ann.Rows("buddyListContent")[0] == cyName, "cy back on top");
        Assert.Equal(LobbyLook.ButtonBlock, ann.Picture(cyName, "blockButton"));
        Assert.Equal(LobbyLook.StatusOffline, ann.Picture(cyName, "statusIcon"));

        ann.ClickIn(cyName, "removeButton").WaitFor(() => !ann.Driver.IsActive(cyName), "cy's row to go");
        Assert.Equal([bobName], ann.Rows("buddyListContent"));
    }

    [Fact]
    public void Age_mood_nick_and_state_from_the_profile_reach_the_buddy_rows_and_blank_fields_clear_them()
    {
        var (annName, bobName) = (servers.UniqueName("ann"), servers.UniqueName("bob"));
        using var ann = servers.InLobby(annName);
        using var bob = servers.InLobby(bobName);
        ann.Type("buddyNameInput", bobName).Click("addBuddyButton").WaitFor(() => ann.Driver.IsActive(bobName), "bob's row");
        var year = DateTime.Now.Year;

        bob.Click("userIcon");
        Assert.True(bob.Driver.IsActive("userProfilePanel"));
        EndEdit(bob, "yearInput", (year - 30).ToString(CultureInfo.InvariantCulture));
        EndEdit(bob, "moodInput", "sunny <b>really</b>");
        EndEdit(bob, "nickInput", "Bobby");
        ann.WaitFor(() => ann.TextIn(bobName, "mainLabel") == "<b>Bobby</b> <size=12>(30 yo)</size>", "age and nick");
        // Another player's text is shown as typed: no markup takes effect.
        ann.WaitFor(() => ann.In(bobName, "moodLabel").ActiveSelf, "the mood line");
        Assert.Equal("sunny really", RichText.ToPlainText(ann.TextIn(bobName, "moodLabel")).Replace("\u2060", "", StringComparison.Ordinal)
            .Replace("<b>", "", StringComparison.Ordinal).Replace("</b>", "", StringComparison.Ordinal));
        Assert.Contains("<\u2060b>", ann.TextIn(bobName, "moodLabel"), StringComparison.Ordinal);

        EndEdit(bob, "yearInput", (year + 2).ToString(CultureInfo.InvariantCulture));
        // A year nobody alive was born in shows no age.
        ann.WaitFor(() => ann.TextIn(bobName, "mainLabel") == "<b>Bobby</b>", "no age for a future year");
        EndEdit(bob, "yearInput", year.ToString(CultureInfo.InvariantCulture));
        ann.WaitFor(() => ann.TextIn(bobName, "mainLabel") == "<b>Bobby</b> <size=12>(0 yo)</size>", "age 0");
        EndEdit(bob, "yearInput", "soon");
        Assert.Equal(year.ToString(CultureInfo.InvariantCulture), bob.Text("yearInput"));
        Assert.True(bob.Log.Contains("⚠️ Birth year must be a whole number: soon"));
        EndEdit(bob, "yearInput", "");
        EndEdit(bob, "moodInput", "");
        EndEdit(bob, "nickInput", "");
        ann.WaitFor(() => ann.TextIn(bobName, "mainLabel") == "<b>" + bobName + "</b>" && !ann.In(bobName, "moodLabel").ActiveSelf, "the plain row");

        var states = bob.Driver.Get<Dropdown>("stateDropdown");
        Assert.Equal(["Available", "Away", "Occupied"], states.Options);
        Assert.Equal("Available", states.CaptionText);
        states.Value = 2;
        ann.WaitFor(() => ann.Picture(bobName, "statusIcon") == LobbyLook.StatusOccupied, "the occupied icon");
        bob.WaitFor(() => bob.Text("userStatusLabel") == "Occupied", "bob's own status");
        bob.Driver.PressKey("escape");
        Assert.False(bob.Driver.IsActive("userProfilePanel"));
    }

    [Fact]
    public void Going_offline_hides_the_list_closes_the_chat_and_locks_the_profile_fields_also_on_the_next_visit()
    {
        var (annName, bobName) = (servers.UniqueName("ann"), servers.UniqueName("bob"));
        using var ann = servers.InLobby(annName);
        using var bob = servers.InLobby(bobName);
        ann.Type("buddyNameInput", bobName).Click("addBuddyButton").WaitFor(() => ann.Driver.IsActive(bobName), "bob's row");
        ann.ClickIn(bobName, "chatButton");
        Assert.True(ann.Driver.IsActive("chatPanel"));

        ann.Click("userIcon").Click("onlineToggle");
        ann.WaitFor(() => ann.Text("userStatusLabel") == "Offline", "offline");
        Assert.False(ann.Driver.IsActive("buddyListPanel"));
        Assert.False(ann.Driver.IsActive("chatPanel"));
        Assert.True(ann.Driver.IsActive("buddyOfflineText"));
        Assert.False(ann.Driver.Get<InputField>("nickInput").Interactable);
        Assert.False(ann.Driver.Get<Dropdown>("stateDropdown").Interactable);

        // A fresh lobby starts from the offline state too.
        ann.Driver.Host.Scenes.LoadScene(GameScenes.Lobby);
        ann.Settle(3);
        Assert.False(ann.Driver.IsActive("buddyListPanel"));
        ann.Click("userIcon");
        Assert.False(ann.Driver.Get<Toggle>("onlineToggle").IsOn);
        Assert.False(ann.Driver.Get<InputField>("moodInput").Interactable);

        ann.Click("onlineToggle").WaitFor(() => ann.Driver.IsActive("buddyListPanel"), "the list back");
        Assert.Equal("Available", ann.Text("userStatusLabel"));
        Assert.True(ann.Driver.Get<InputField>("moodInput").Interactable);
    }

    [Fact]
    public void A_temporary_buddy_who_writes_first_gets_an_add_button_until_added()
    {
        var (annName, bobName) = (servers.UniqueName("ann"), servers.UniqueName("bob"));
        using var ann = servers.InLobby(annName);
        using var bob = servers.InLobby(bobName);
        bob.Type("buddyNameInput", annName).Click("addBuddyButton").WaitFor(() => bob.Driver.IsActive(annName), "ann's row");
        bob.WaitFor(() => bob.InteractableIn(annName, "chatButton"), "ann online for bob");

        bob.ClickIn(annName, "chatButton").Type("messageInput", "hi ann").Click("sendButton");

        // The temporary buddy and the message are two events, which may reach the lobby in different frames.
        ann.WaitFor(() => ann.Driver.IsActive(bobName) && ann.TextIn(bobName, "chatButtonText") == "1", "bob's temporary row counting his message");
        Assert.True(ann.In(bobName, "addButton").ActiveSelf);
        Assert.False(ann.In(bobName, "removeButton").ActiveSelf);

        ann.ClickIn(bobName, "addButton").WaitFor(() => ann.In(bobName, "removeButton").ActiveSelf, "bob for good");
        Assert.False(ann.In(bobName, "addButton").ActiveSelf);
    }

    [Fact]
    public void A_buddy_error_is_shown_in_the_warning_panel()
    {
        var annName = servers.UniqueName("ann");
        using var ann = servers.InLobby(annName);

        ann.Type("buddyNameInput", annName).Click("addBuddyButton");

        ann.WaitFor(() => ann.Driver.IsActive("warningPanel") && ann.Text("warningText").StartsWith("Buddy list system error: ", StringComparison.Ordinal), "the refusal");
        Assert.Empty(ann.Rows("buddyListContent"));
    }

    [Fact]
    public void Others_names_moods_games_and_private_lines_show_masked_in_the_lobby_until_adult_mode_is_switched_on()
    {
        var (annName, bobName) = (servers.UniqueName("ann"), servers.UniqueName("crap"));
        var bobMasked = new string('*', 4) + bobName[4..];
        using var ann = servers.InLobby(annName);
        using var bob = servers.InLobby(bobName);
        ann.Type("buddyNameInput", bobName).Click("addBuddyButton").WaitFor(() => ann.Driver.IsActive(bobName) && ann.InteractableIn(bobName, "chatButton"), "bob online for ann");
        ann.ClickIn(bobName, "chatButton").Type("messageInput", "crap, hi").Click("sendButton");
        bob.WaitFor(() => bob.Driver.IsActive(annName) && bob.InteractableIn(annName, "chatButton"), "ann's row for bob");
        bob.ClickIn(annName, "chatButton").Type("messageInput", "holy crap").Click("sendButton");
        ann.WaitFor(() => ann.Text("chatTextArea").Contains("holy ****", StringComparison.Ordinal), "bob's line in ann's chat");
        Assert.Contains("crap, hi", ann.Text("chatTextArea"), StringComparison.Ordinal);
        Assert.Contains(bobMasked, ann.Text("nameLabel"), StringComparison.Ordinal);
        bob.Click("userIcon");
        EndEdit(bob, "moodInput", "holy crap");
        bob.Click("startGameButton").WaitForScene(GameScenes.Game);
        var room = bobName + "'s game";
        ann.WaitFor(() => ann.Driver.IsActive(room) && Shown(ann, bobName, "moodLabel") && Shown(ann, bobName, "gameLabel"), "bob's mood, game and room row");

        Assert.Equal("<b>" + bobMasked + "</b>", ann.TextIn(bobName, "mainLabel"));
        Assert.Equal("holy ****", ann.TextIn(bobName, "moodLabel"));
        Assert.Equal("Playing in " + bobMasked + "'s game", ann.TextIn(bobName, "gameLabel"));
        Assert.Equal(bobMasked + "'s game", ann.TextIn(room, "nameText"));

        ann.Click("settingsButton").Click("adultModeToggle").Click("settingsCloseButton");
        ann.Driver.Step();
        Assert.Equal("<b>" + bobName + "</b>", ann.TextIn(bobName, "mainLabel"));
        Assert.Equal("holy crap", ann.TextIn(bobName, "moodLabel"));
        Assert.Equal("Playing in " + room, ann.TextIn(bobName, "gameLabel"));
        Assert.Equal(room, ann.TextIn(room, "nameText"));
        Assert.Contains("holy crap", ann.Text("chatTextArea"), StringComparison.Ordinal);
        Assert.Contains(bobName, ann.Text("nameLabel"), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false, "crap1", "crap1's game 2", "crap1", "'s game 2")]
    [InlineData(false, "ann", "crap1's game", "****1", "'s game")]
    [InlineData(true, "ann", "crap1's game", "crap1", "'s game")]
    // A room not named after a player is masked as a whole, since nobody of this client wrote it.
    [InlineData(false, "crap1", "Crap Corner", "**** Corner", "")]
    public void A_room_name_masks_whose_game_it_is_unless_it_is_one_s_own(bool adultMode, string myName, string roomName, string owner, string suffix) =>
        Assert.Equal((owner, suffix), AdultMode.RoomName(adultMode, myName, roomName));

    /// <summary>Types into a profile field and ends the editing, as tapping elsewhere does.</summary>
    [Fact]
    public void A_buddy_s_row_shows_the_game_room_and_joins_it_or_watches_it_when_full()
    {
        var (annName, bobName) = (servers.UniqueName("ann"), servers.UniqueName("bob"));
        using var ann = servers.InLobby(annName);
        using var bob = servers.InLobby(bobName);
        Assert.True(ann.Driver.IsActive("buddyListEmptyText"));
        ann.Type("buddyNameInput", bobName).Click("addBuddyButton");
        ann.WaitFor(() => ann.Driver.IsActive(bobName) && ann.InteractableIn(bobName, "chatButton"), "bob online for ann");
        Assert.False(ann.Driver.IsActive("buddyListEmptyText"));
        Assert.False(Shown(ann, bobName, "joinBuddyButton"));

        // The game scene takes the client in its start step.
        bob.Click("startGameButton").WaitForScene(GameScenes.Game).Settle(3);
        var room = bobName + "'s game";
        ann.WaitFor(() => Shown(ann, bobName, "gameLabel"), "bob's game on his row");
        Assert.Equal("Playing in " + room, ann.TextIn(bobName, "gameLabel"));
        Assert.Equal("Join", ann.TextIn(bobName, "joinBuddyButtonText"));
        Assert.Equal(BuddyListItemTemplate.HeightInGame, ann.Driver.Find(bobName).Rect.WorldRect.Height, 0.5f);

        // A full room is watched.
        using var cy = Peer.LoggedIn(servers, servers.UniqueName("cy"));
        cy.Join(cy.Client.GetRoomByName(room)!);
        ann.WaitFor(() => ann.TextIn(bobName, "joinBuddyButtonText") == "Watch", "watch for the full room");
        ann.ClickIn(bobName, "joinBuddyButton").WaitForScene(GameScenes.Game).Settle(3);
        var joined = ann.Client().LastJoinedRoom!;
        Assert.Equal(room, joined.Name);
        Assert.True(joined.IsSpectator(ann.Client().MySelf!));

        // Out of the room, the row no longer shows it.
        cy.Client.LeaveRoom(cy.Client.GetRoomByName(room));
        ann.Click("leaveButton").Click("leaveConfirmButton").WaitForScene(GameScenes.Lobby);
        bob.Click("leaveButton").Click("leaveConfirmButton").WaitForScene(GameScenes.Lobby);
        // Bob's client hears that it left, and clears the room.
        ann.WaitFor(() => bob.Driver.Step() is var _ && ann.Driver.IsActive(bobName) && !Shown(ann, bobName, "gameLabel"), "bob's row without a game");
        ann.Settle(3);
        Assert.Equal(BuddyListItemTemplate.Height, ann.Driver.Find(bobName).Rect.WorldRect.Height, 0.5f);
    }

    [Fact]
    public void Play_from_a_buddy_s_row_takes_a_free_seat()
    {
        var (annName, bobName) = (servers.UniqueName("ann"), servers.UniqueName("bob"));
        using var ann = servers.InLobby(annName);
        using var bob = servers.InLobby(bobName);
        ann.Type("buddyNameInput", bobName).Click("addBuddyButton");
        bob.Click("startGameButton").WaitForScene(GameScenes.Game);
        ann.WaitFor(() => ann.Driver.IsActive(bobName) && Shown(ann, bobName, "joinBuddyButton") && ann.InteractableIn(bobName, "joinBuddyButton"), "bob's game on his row");

        ann.ClickIn(bobName, "joinBuddyButton").WaitForScene(GameScenes.Game);

        Assert.False(ann.Client().LastJoinedRoom!.IsSpectator(ann.Client().MySelf!));
    }

    private static bool Shown(GameDriver game, string row, string child) =>
        game.Driver.Find(row).FindDescendant(child) is { ActiveInHierarchy: true };

    private static void EndEdit(GameDriver game, string field, string text)
    {
        game.Type(field, text);
        game.Driver.Get<InputField>(field).DeactivateInputField();
    }

    [Theory]
    [InlineData(1990, 2026, 36)]
    [InlineData(2026, 2026, 0)]
    [InlineData(1896, 2026, 130)]
    [InlineData(2028, 2026, null)]
    [InlineData(1895, 2026, null)]
    [InlineData(int.MinValue, 2026, null)]
    [InlineData(int.MaxValue, 2026, null)]
    public void An_age_is_shown_only_for_a_year_someone_alive_was_born_in(int birthYear, int currentYear, int? age) =>
        Assert.Equal(age, BuddyListItem.AgeOf(birthYear, currentYear));
}
