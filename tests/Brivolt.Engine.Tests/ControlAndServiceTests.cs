using Brivolt.Engine.UI;

namespace Brivolt.Engine.Tests;

public sealed class ControlAndServiceTests
{
    [Fact]
    public void Controls_notify_on_change_only_and_can_be_set_without_notifying()
    {
        using var t = new TestHost();
        var screen = t.Create("screen");
        var seen = new List<string>();
        var toggle = UiFactory.CreateToggle(screen, "toggle", "On");
        toggle.OnValueChanged.AddListener(v => seen.Add($"toggle {v}"));
        var slider = UiFactory.CreateSlider(screen, "slider");
        slider.OnValueChanged.AddListener(v => seen.Add($"slider {v}"));
        var button = UiFactory.CreateButton(screen, "button", "Go");
        void OnClick() => seen.Add("click");
        button.OnClick.AddListener(OnClick);

        toggle.IsOn = true;
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        slider.Value = 0.25f;
        slider.Value = 0.25f;
        slider.Value = 7f;
        slider.SetValueWithoutNotify(0.5f);
        button.SimulateClick();
        button.OnClick.RemoveListener(OnClick);
        button.SimulateClick();

        Assert.Equal(["toggle True", "slider 0.25", "slider 1", "click"], seen);
        Assert.False(toggle.IsOn);
        Assert.Equal(0.5f, slider.Value);
    }

    [Theory]
    [InlineData("https://example.org/x?a=1", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/relative/path", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_are_opened(string url, bool opened)
    {
        using var t = new TestHost();

        Assert.Equal(opened, t.Host.App.OpenUrl(url));

        var recorder = (RecordingUrlOpener)t.Host.App.UrlOpener;
        Assert.Equal(opened ? 1 : 0, recorder.Opened.Count);
        Assert.Equal(!opened, t.Host.Log.Contains("Refused", LogLevel.Warning));
    }

    [Fact]
    public void Random_ranges_exclude_the_upper_bound_and_the_log_keeps_texts_exactly()
    {
        using var t = new TestHost();
        var draws = Enumerable.Range(0, 20_000).Select(_ => t.Host.Random.Range(1000, 9999)).ToList();
        t.Host.Log.Info("👤 Guest username assigned: Guest_1234");
        t.Host.Log.Warning("⚠️ Username must be at least 3 characters long.");
        t.Host.Log.Error("❌ Zeltor instance is null. Cannot connect!");

        Assert.Equal(1000, draws.Min());
        Assert.Equal(9998, draws.Max());
        Assert.Equal(5, t.Host.Random.Range(5, 5));
        Assert.Equal(
            [new LogLine(LogLevel.Info, "👤 Guest username assigned: Guest_1234"), new LogLine(LogLevel.Warning, "⚠️ Username must be at least 3 characters long."), new LogLine(LogLevel.Error, "❌ Zeltor instance is null. Cannot connect!")],
            t.Host.Log.Lines);
    }

    [Fact]
    public void An_audio_source_plays_silently_without_a_device()
    {
        using var t = new TestHost();
        var source = t.Create("music").AddComponent<AudioSource>();
        source.Play();
        Assert.False(source.IsPlaying);

        source.Clip = t.Host.Audio.LoadClip("assets/music/track1.ogg");
        source.Loop = true;
        source.Volume = 3f;
        source.Play();
        t.Host.Step(10);

        Assert.True(source.IsPlaying);
        Assert.Equal(1f, source.Volume);
        source.Stop();
        Assert.False(source.IsPlaying);
    }
}
