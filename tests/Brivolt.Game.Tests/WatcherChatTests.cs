using Brivolt.Engine.UI;

namespace Brivolt.Game.Tests;

public sealed class WatcherChatTests(GameTable table) : IClassFixture<GameTable>
{
    [Fact]
    public void A_spectator_chats_with_the_players_through_the_public_chat_box()
    {
        using var round = new Round(table, table.Seat(players: 1, spectators: 1));
        var (ann, eve) = (round[0], round[1]);
        var annName = GameTable.ClientOf(ann).MySelf!.Name;
        var eveName = GameTable.ClientOf(eve).MySelf!.Name;
        var box = eve.Driver.Find("ChatManager").GetComponent<ChatManager>()!;
        round.WaitFor(() => box.serverClient != null, "the game controller binding the spectator's chat box");

        eve.Type("NewChat", "  go ann  ");
        eve.Driver.Get<InputField>("NewChat").ActivateInputField();
        eve.Driver.Submit("NewChat");
        var eveLine = "<color=#ffcc00><b>" + eveName + ":</b></color> go ann\n";
        round.WaitFor(() => ann.Text("chatTextArea") == eveLine && eve.Text("chatTextArea") == eveLine, "eve's line on both chats");
        Assert.Equal(1, eve.LogCount("📩 Sending message: go ann")); // sent by the chat box, once
        Assert.Equal("", eve.Text("NewChat"));

        ann.Type("NewChat", "thanks").Click("sendButton");
        var annLine = "<color=#ffcc00><b>" + annName + ":</b></color> thanks\n";
        round.WaitFor(() => eve.Text("chatTextArea") == eveLine + annLine, "ann's line on eve's chat");

        eve.Type("NewChat", "bye").Click("sendButton");
        round.WaitFor(() => ann.Text("chatTextArea").EndsWith("bye\n", StringComparison.Ordinal), "eve's send button");
        Assert.Equal(1, eve.LogCount("📩 Sending message: bye"));
        Assert.Equal(0, eve.LogCount("📩 Sending Message: ")); // the players' chat stays out of it
    }
}
