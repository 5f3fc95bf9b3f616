using Brivolt.Rules;
using Zeltor.Client;

namespace Brivolt.Game.Tests;

public sealed class LobbyBotSeatTests(SoloTable table) : IClassFixture<SoloTable>
{
    // The lobby hears of the bot's seat in its room list at login, or as a change while it is open.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_seat_a_solo_bot_holds_counts_as_free_and_play_takes_it(bool lobbyFirst)
    {
        var bots = table.Bots;
        var owner = table.UniqueName("lone");
        using var ann = Peer.LoggedIn(table, owner);
        var game = lobbyFirst ? table.InLobby(table.UniqueName("early")) : null;
        var seated = bots.Stats.SeatsTaken;
        var room = ann.CreateRoom(new RoomSettings(owner + "'s game") { GroupId = "games", IsGame = true, MaxUsers = 2, MaxSpectators = 10 });
        ann.PumpUntil(() => room.UserList.Any(u => u.Name.StartsWith(SoloPlay.BotPrefix, StringComparison.Ordinal)) && bots.Stats.SeatsTaken > seated, "the bot seated");
        Play(game ?? table.InLobby(table.UniqueName("late")), ann, room, owner);
    }

    private static void Play(GameDriver game, Peer ann, Room room, string owner)
    {
        using var _ = game;
        game.WaitFor(() => game.Driver.IsActive(room.Name) && game.TextIn(room.Name, "detailsText") == "Player slots: 1 (a bot's seat)\nSpectator slots: 10",
            "the bot's seat shown as free");
        Assert.True(game.InteractableIn(room.Name, "playButton"));

        game.ClickIn(room.Name, "playButton").WaitForScene(GameScenes.Game);
        var me = game.Client().MySelf!.Name;
        ann.PumpUntil(() => room.UserList.Select(u => u.Name).Order().SequenceEqual(new[] { owner, me }.Order()), "the person in the bot's seat");
        Assert.False(game.Client().LastJoinedRoom!.IsSpectator(game.Client().MySelf!));
    }
}
