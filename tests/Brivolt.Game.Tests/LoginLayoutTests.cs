using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game.Tests;

public sealed class LoginLayoutTests(Servers servers)
{
    private static LayoutRect RectOf(GameDriver game, string name) => game.Driver.Find(name).Rect.WorldRect;

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(9)]
    public void Error_messages_get_the_room_they_need_and_never_cover_the_rows_below(int lines)
    {
        using var game = new GameDriver(servers.Settings).StartLogin();
        var accountTitle = RectOf(game, "accountSectionText");
        var banner = RectOf(game, "PlayerStatsUI");
        var message = string.Join("\n", Enumerable.Range(1, lines).Select(i => $"❌ Line {i} of the message"));

        game.Driver.Get<Label>("errorText").Text = message;
        var authError = game.Driver.Host.Scenes.AllObjects().Single(o => o.Name == "authErrorText");
        authError.SetActive(true);
        authError.GetComponent<Label>()!.Text = message;
        game.Driver.Step();

        var measurer = game.Driver.Host.TextMeasurer;
        foreach (var (label, below) in new[] { ("errorText", "accountSectionText"), ("authErrorText", "PlayerStatsUI") })
        {
            var rect = RectOf(game, label);
            Assert.True(game.Driver.Get<Label>(label).PreferredHeight(measurer, rect.Width) <= rect.Height, $"{label} holds its {lines} lines");
            Assert.True(rect.Bottom <= RectOf(game, below).Y, $"{label} ends above {below}");
        }

        // The account errors stand right under the Sign in and Register buttons.
        Assert.Equal(RectOf(game, "registerButton").Bottom + 6f, RectOf(game, "authErrorText").Y);
        var moved = RectOf(game, "accountSectionText").Y - accountTitle.Y;
        var height = measurer.LineHeight(Theme.MessageFontSize) * lines;
        Assert.Equal(Math.Max(0f, height - 54f), moved, 0.01f);

        // The screen held its rows exactly; now it scrolls by what both messages grew, down to the last row.
        var scroll = game.Driver.Get<ScrollView>("LoginScreen");
        Assert.Equal(2 * moved, RectOf(game, "PlayerStatsUI").Y - banner.Y, 0.01f);
        Assert.Equal(2 * moved, scroll.ScrollRange, 0.01f);
        scroll.VerticalNormalizedPosition = 0f;
        game.Driver.Step();
        Assert.True(RectOf(game, "quitButton").Bottom <= 800f, "the last row can be scrolled into view");
    }
}
