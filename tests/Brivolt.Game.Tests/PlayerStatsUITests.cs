using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game.Tests;

public sealed class PlayerStatsUITests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brivolt-banner-").FullName;
    private readonly HeadlessHost _host;

    public PlayerStatsUITests() => _host = new HeadlessHost(new HostOptions { SettingsPath = SettingsStore.PathIn(_folder), LogToConsole = false });

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Both_forms_write_the_five_labels()
    {
        var banner = MakeBanner("banner");

        banner.UpdateStats(5, 120, 7, "None", "ann");
        Assert.Equal(["Loonies: 5", "Points: 120", "Coins: 7", "Welcome ann (None) Coins: 7", "Welcome ann)\nPoints: 120\nCoins: 7"], Texts(banner));

        banner.UpdateStats(5, 120, 7, "None");
        Assert.Equal(["Loonies: 5", "Points: 120", "Coins: 7", "Special: None", "Welcome None)\n Points: 120Coins: 7"], Texts(banner));

        banner.UpdateStats(0, -3, 0, "", "bob");
        Assert.Equal("Points: -3", banner.pointsText.Text);
    }

    [Fact]
    public void The_first_banner_stays_registered_and_a_second_removes_itself()
    {
        var first = MakeBanner("first");
        var second = MakeBanner("second");

        Assert.Same(first, PlayerStatsUI.Instance);
        Assert.True(second.IsDestroyed);
        Assert.Null(_host.Scenes.Find("second"));

        first.SceneObject.Destroy();
        Assert.Null(PlayerStatsUI.Instance);
        Assert.Same(MakeBanner("third"), PlayerStatsUI.Instance);
    }

    private PlayerStatsUI MakeBanner(string name)
    {
        _host.MakeCurrent();
        var box = _host.Scenes.CreateObject(name);
        Label Make(string label) => UiFactory.CreateLabel(box, label, "");
        var loonies = Make("l");
        var points = Make("p");
        var coins = Make("c");
        var special = Make("s");
        var welcome = Make("w");
        return box.AddComponent<PlayerStatsUI>(p =>
        {
            p.looniesText = loonies;
            p.pointsText = points;
            p.coinsText = coins;
            p.specialText = special;
            p.welcomeText = welcome;
        });
    }

    private static string[] Texts(PlayerStatsUI b) =>
        [b.looniesText.Text, b.pointsText.Text, b.coinsText.Text, b.specialText.Text, b.welcomeText.Text];
}
