using Brivolt.Engine;
using Brivolt.Engine.Testing;
using Brivolt.Engine.UI;
using Brivolt.Rules;

namespace Brivolt.Game.Tests;

/// <summary>The settings panel and the adult-mode switch, on the login scene as a player meets them.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    private static readonly GameSettings Deployment = new()
    {
        WebServiceUrl = "https://play.brivolt.example/",
        ChatInviteUrl = "https://chat.brivolt.example/invite",
        WebsiteUrl = "https://brivolt.example/",
    };

    private readonly string _folder = Directory.CreateTempSubdirectory("brivolt-settings-panel-").FullName;
    private SceneDriver? _driver;

    public void Dispose()
    {
        _driver?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private SceneDriver Login(Action<SettingsStore>? preset = null)
    {
        _driver = new SceneDriver(GameScenes.Register(new SceneRegistry(), Deployment), _folder);
        preset?.Invoke(_driver.Host.Settings);
        _driver.Start(GameScenes.Login).Step();
        return _driver;
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(2, false)] // anything but 1 is off
    [InlineData(0, false)]
    public void The_adult_mode_switch_starts_as_stored(int? stored, bool on)
    {
        var driver = Login(s =>
        {
            if (stored is { } value)
                s.SetInt(SettingsKeys.AdultModeEnabled, value);
        });

        Assert.Equal(on, driver.Host.Scenes.Find("Miscellanious")!.GetComponent<Miscellanious>()!.IsAdultModeEnabled());
        Assert.True(driver.LogContains($"Adult Mode Loaded: {on}"));
        driver.Click("settingsButton").Step();
        Assert.Equal(on, driver.Get<Toggle>("adultModeToggle").IsOn);
        Assert.Equal(!on, driver.IsActive("checkAdult")); // quicktest on opening: the notice shows while adult mode is off
    }

    [Fact]
    public void Switching_adult_mode_stores_it_and_the_notice_follows_it_both_ways()
    {
        var driver = Login();
        driver.Click("settingsButton").Step();
        Assert.True(driver.IsActive("checkAdult"));

        driver.Click("adultModeToggle").Step();
        Assert.Equal(1, driver.Host.Settings.GetInt(SettingsKeys.AdultModeEnabled));
        Assert.False(driver.IsActive("checkAdult"));
        Assert.True(driver.LogContains("Adult Mode Changed: True"));

        var misc = driver.Host.Scenes.Find("Miscellanious")!.GetComponent<Miscellanious>()!;
        misc.quicktest();
        Assert.False(driver.IsActive("checkAdult"));

        driver.Click("adultModeToggle").Step();
        Assert.Equal(0, driver.Host.Settings.GetInt(SettingsKeys.AdultModeEnabled));
        Assert.True(driver.IsActive("checkAdult"));
        misc.quicktest();
        Assert.True(driver.IsActive("checkAdult"));
    }

    [Fact]
    public void Without_a_toggle_the_scene_start_logs_and_changes_nothing()
    {
        var host = new HeadlessHost(new HostOptions { SettingsPath = SettingsStore.PathIn(_folder), LogToConsole = false });
        _driver = new SceneDriver(host);
        host.Settings.SetInt(SettingsKeys.AdultModeEnabled, 1);
        host.Scenes.CreateObject("misc").AddComponent<Miscellanious>();
        host.Step();
        Assert.DoesNotContain(host.Log.Lines, l => l.Text.Contains("Adult Mode", StringComparison.Ordinal));
        Assert.Equal(1, host.Settings.GetInt(SettingsKeys.AdultModeEnabled));
    }

    [Fact]
    public void The_footer_opens_the_three_links_and_quits()
    {
        var driver = Login();
        driver.Click("settingsButton").Step();
        driver.Click("discordButton").Click("websiteButton").Click("androidDownloadButton").Step();

        var opened = ((RecordingUrlOpener)driver.Host.App.UrlOpener).Opened.Select(u => u.AbsoluteUri);
        Assert.Equal(
            ["https://chat.brivolt.example/invite", "https://brivolt.example/", "https://play.brivolt.example/downloads/android/brivolt.apk"],
            opened);

        driver.Click("quitAppButton");
        Assert.True(driver.Host.App.IsQuitRequested);
    }

    [Fact]
    public void A_link_that_is_not_http_is_refused_and_nothing_opens()
    {
        var host = new HeadlessHost(new HostOptions { SettingsPath = SettingsStore.PathIn(_folder), LogToConsole = false });
        _driver = new SceneDriver(host);
        var misc = host.Scenes.CreateObject("misc").AddComponent<Miscellanious>(m => m.discordUrl = "file:///etc/passwd");
        host.Step();

        misc.OpenDiscord();

        Assert.Empty(((RecordingUrlOpener)host.App.UrlOpener).Opened);
        Assert.True(host.Log.Contains("Refused to open 'file:///etc/passwd'", LogLevel.Warning));
    }

    [Fact]
    public void The_panel_sets_the_volume_and_mute_and_closes()
    {
        var driver = Login();
        Assert.False(driver.IsActive("settingsPanel"));
        driver.Click("settingsButton").Step();
        Assert.Equal(0.25f, driver.Get<Slider>("volumeSlider").Value);

        driver.SetValue("volumeSlider", 0.7f).Click("muteToggle").Step();
        Assert.Equal(0.7f, driver.Host.Settings.GetFloat(SettingsKeys.MusicVolume));
        Assert.Equal(1, driver.Host.Settings.GetInt(SettingsKeys.IsMuted));

        driver.Click("settingsCloseButton").Step();
        Assert.False(driver.IsActive("settingsPanel"));
        driver.Click("settingsButton").Step().PressKey("escape").Step();
        Assert.False(driver.IsActive("settingsPanel"));
    }

    [Fact]
    public void The_music_plays_on_across_scene_loads_without_restarting()
    {
        var driver = Login();
        var music = driver.Host.Scenes.Find("MusicManager")!.GetComponent<MusicManager>()!;
        music.musicTracks.Add(new AudioClip("long", 600f, null));
        music.PlayMusic();
        driver.Advance(2);
        var source = music.audioSource!;

        driver.Host.Scenes.LoadScene(GameScenes.Lobby);
        driver.Step(2);
        // The lobby's panel drives the same player.
        driver.Click("settingsButton").Step().SetValue("volumeSlider", 0.5f).Step();
        Assert.Equal(0.5f, source.Volume);
        Assert.NotNull(driver.Find("LobbyScreen").GetComponent<BackgroundColorCycler>());

        driver.Host.Scenes.LoadScene(GameScenes.Login);
        driver.Step(2);

        Assert.Same(music, driver.Host.Scenes.Find("MusicManager")!.GetComponent<MusicManager>());
        Assert.Single(driver.Host.Scenes.Roots, o => o.Name == "MusicManager");
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Volume); // no second fade-in
        driver.Click("settingsButton").Step();
        Assert.Equal(0.5f, driver.Get<Slider>("volumeSlider").Value);
    }
}
