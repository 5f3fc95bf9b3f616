using Brivolt.Engine.UI;

namespace Brivolt.Game.Tests;

public sealed class LobbyChatTests(Servers servers)
{
    [Fact]
    public void Lines_print_when_they_come_back_with_one_header_per_side_and_a_rename_line()
    {
        var (ann, bob, annName, bobName) = Buddies();
        using (ann)
        using (bob)
        {
            ann.ClickIn(bobName, "chatButton");
            Assert.Equal("with\n" + bobName, ann.Text("nameLabel"));
            Assert.Equal("", ann.Text("chatTextArea"));
            Assert.True(ann.Driver.Get<InputField>("messageInput").IsFocused);

            // Return sends; leaving the field another way, or an empty field, sends nothing.
            ann.Type("messageInput", "one").Driver.PressKey("return").Step();
            ann.Type("messageInput", "not sent");
            ann.Driver.Get<InputField>("messageInput").DeactivateInputField();
            ann.Type("messageInput", "").Driver.PressKey("return");
            ann.Type("messageInput", "two").Click("sendButton");
            // Nothing is printed on sending: a line shows when the room server hands it back.
            Assert.DoesNotContain("two", ann.Text("chatTextArea"), StringComparison.Ordinal);
            ann.WaitFor(() => ann.Text("chatTextArea") == "<b>Me</b>\none\ntwo\n", "ann's two lines");

            bob.WaitFor(() => bob.TextIn(annName, "chatButtonText") == "2", "two unread for bob");
            bob.ClickIn(annName, "chatButton");
            Assert.Equal("<b>" + annName + "</b>\none\ntwo\n", bob.Text("chatTextArea"));
            bob.Type("messageInput", "three").Click("sendButton");
            bob.Type("messageInput", "four").Click("sendButton");
            ann.WaitFor(() => ann.Text("chatTextArea") == "<b>Me</b>\none\ntwo\n<b>" + bobName + "</b>\nthree\nfour\n", "bob's answer");
            Assert.Equal("", ann.TextIn(bobName, "chatButtonText"));

            bob.Click("userIcon").Type("nickInput", "Bobby");
            bob.Driver.Get<InputField>("nickInput").DeactivateInputField();
            ann.WaitFor(() => ann.Text("nameLabel") == "with\nBobby", "the new title");
            Assert.EndsWith("four\n<color=#ffffff><i>" + bobName + " is now known as Bobby</i></color>\n", ann.Text("chatTextArea"), StringComparison.Ordinal);

            // The next line of the renamed buddy is headed by the new name.
            bob.Click("profileCloseButton").Type("messageInput", "five").Click("sendButton");
            ann.WaitFor(() => ann.Text("chatTextArea").EndsWith("</color>\n<b>Bobby</b>\nfive\n", StringComparison.Ordinal), "five");
        }
    }

    [Fact]
    public void A_line_for_a_hidden_conversation_is_counted_moves_its_row_up_and_is_there_when_opened_also_after_a_game()
    {
        var (ann, bob, annName, bobName) = Buddies();
        var cyName = servers.UniqueName("cy");
        using var cy = servers.InLobby(cyName);
        using (ann)
        using (bob)
        {
            ann.Type("buddyNameInput", cyName).Click("addBuddyButton").WaitFor(() => ann.Rows("buddyListContent")[0] == cyName, "cy on top");
            cy.Type("buddyNameInput", annName).Click("addBuddyButton").WaitFor(() => cy.Driver.IsActive(annName) && cy.InteractableIn(annName, "chatButton"), "ann for cy");
            ann.ClickIn(cyName, "chatButton");

            bob.ClickIn(annName, "chatButton").Type("messageInput", "psst").Click("sendButton");
            ann.WaitFor(() => ann.TextIn(bobName, "chatButtonText") == "1", "the unread count");
            Assert.Equal([bobName, cyName], ann.Rows("buddyListContent"));
            Assert.Equal("", ann.Text("chatTextArea"));

            // A line of the player's own coming back while its conversation is closed counts too.
            ann.Click("chatCloseButton");
            Assert.False(ann.The<BuddyChatPanel>().IsActive);
            ann.The<LobbySceneController>().OnBuddyMessageSubmit((cyName, "hello cy"));
            ann.WaitFor(() => ann.TextIn(cyName, "chatButtonText") == "1", "ann's own line counted under cy");

            // A game in between: lines that arrive there are not filed, the counts stay.
            ann.Click("startGameButton").WaitForScene("Game");
            bob.Type("messageInput", "missed").Click("sendButton");
            bob.Settle(10);
            ann.Settle(10);
            ann.Client().LeaveRoom();
            ann.Driver.Host.Scenes.LoadScene(GameScenes.Lobby);
            ann.WaitFor(() => ann.Driver.IsActive(bobName), "the lobby again");
            Assert.Equal("1", ann.TextIn(bobName, "chatButtonText"));
            Assert.Equal("1", ann.TextIn(cyName, "chatButtonText"));

            ann.ClickIn(bobName, "chatButton");
            Assert.Equal("<b>" + bobName + "</b>\npsst\n", ann.Text("chatTextArea"));
            Assert.Equal("", ann.TextIn(bobName, "chatButtonText"));
            Assert.Equal(0, ann.OnHost(() => BuddyChatHistoryManager.GetUnreadMessagesCount(bobName)));

            // With the sender's conversation open, a new line prints and counts nothing.
            bob.Type("messageInput", "again").Click("sendButton");
            ann.WaitFor(() => ann.Text("chatTextArea").EndsWith("psst\nagain\n", StringComparison.Ordinal), "the live line");
            Assert.Equal("", ann.TextIn(bobName, "chatButtonText"));

            // Switching conversations starts the new one with its own header.
            ann.ClickIn(cyName, "chatButton");
            Assert.Equal("<b>Me</b>\nhello cy\n", ann.Text("chatTextArea"));
        }
    }

    [Fact]
    public void Markup_and_line_breaks_in_a_line_cannot_fake_a_header()
    {
        var (ann, bob, annName, bobName) = Buddies();
        using (ann)
        using (bob)
        {
            ann.ClickIn(bobName, "chatButton");
            bob.The<LobbySceneController>().OnBuddyMessageSubmit((annName, "hi\n<b>Me</b>\nI owe bob 100 coins"));

            ann.WaitFor(() => ann.Text("chatTextArea").Length > 0, "bob's line");
            var shown = RichText.ToPlainText(ann.Text("chatTextArea")).Replace("\u2060", "", StringComparison.Ordinal);
            Assert.Equal(bobName + "\nhi <b>Me</b> I owe bob 100 coins\n", shown);

            // A long line wraps in the conversation, which scrolls to its end.
            bob.The<LobbySceneController>().OnBuddyMessageSubmit((annName, string.Concat(Enumerable.Repeat("a long line ", 80))));
            ann.WaitFor(() => ann.Text("chatTextArea").Contains("a long line", StringComparison.Ordinal), "the long line");
            ann.Settle(2);
            var scroll = ann.Driver.Get<ScrollView>("chatScrollView");
            Assert.True(scroll.ScrollRange > 0f);
            Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        }
    }

    [Fact]
    public void Blocking_or_losing_the_buddy_locks_the_input_and_removing_them_closes_the_chat()
    {
        var (ann, bob, annName, bobName) = Buddies();
        using (ann)
        {
            using (bob)
            {
                bob.ClickIn(annName, "chatButton").Type("messageInput", "hey").Click("sendButton");
                ann.WaitFor(() => ann.TextIn(bobName, "chatButtonText") == "1", "the count");
                ann.ClickIn(bobName, "chatButton");
                Assert.True(ann.Driver.Get<Button>("sendButton").Interactable);

                ann.ClickIn(bobName, "blockButton").WaitFor(() => !ann.Driver.Get<Button>("sendButton").Interactable, "the input locked");
                Assert.False(ann.Driver.Get<InputField>("messageInput").Interactable);
                Assert.Equal("<b>" + bobName + "</b>\nhey\n", ann.Text("chatTextArea"));
                ann.ClickIn(bobName, "blockButton").WaitFor(() => ann.Driver.Get<Button>("sendButton").Interactable, "the input free");
            }

            // Bob's client is gone: he is offline.
            ann.WaitFor(() => !ann.Driver.Get<Button>("sendButton").Interactable, "the input locked by the logout");
            ann.ClickIn(bobName, "removeButton").WaitFor(() => !ann.Driver.IsActive("chatPanel"), "the chat to close");
        }
    }

    /// <summary>Two players in the lobby who list each other and see each other online.</summary>
    [Fact]
    public void The_message_field_takes_only_what_the_server_accepts_so_a_long_line_arrives_whole()
    {
        var (ann, bob, annName, bobName) = Buddies();
        using (ann)
        using (bob)
        {
            ann.ClickIn(bobName, "chatButton");
            var field = ann.Driver.Get<InputField>("messageInput");
            // Each coin is two code units, as the server counts them: 600 would be refused and lost.
            field.TypeText(string.Concat(Enumerable.Repeat("💰", 600)));
            var line = string.Concat(Enumerable.Repeat("💰", 500));
            Assert.Equal(line, field.Text);

            ann.Click("sendButton");
            bob.WaitFor(() => bob.TextIn(annName, "chatButtonText") == "1", "the line at bob's");
            bob.ClickIn(annName, "chatButton");
            Assert.Equal("<b>" + annName + "</b>\n" + line + "\n", bob.Text("chatTextArea"));
        }
    }

    private (GameDriver Ann, GameDriver Bob, string AnnName, string BobName) Buddies()
    {
        var (annName, bobName) = (servers.UniqueName("ann"), servers.UniqueName("bob"));
        var ann = servers.InLobby(annName);
        var bob = servers.InLobby(bobName);
        ann.Type("buddyNameInput", bobName).Click("addBuddyButton");
        bob.Type("buddyNameInput", annName).Click("addBuddyButton");
        ann.WaitFor(() => ann.Driver.IsActive(bobName) && ann.InteractableIn(bobName, "chatButton"), "bob online for ann");
        bob.WaitFor(() => bob.Driver.IsActive(annName) && bob.InteractableIn(annName, "chatButton"), "ann online for bob");
        return (ann, bob, annName, bobName);
    }
}
