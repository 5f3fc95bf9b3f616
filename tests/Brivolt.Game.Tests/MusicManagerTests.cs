using Brivolt.Engine;
using Brivolt.Engine.UI;
using Brivolt.Rules;

namespace Brivolt.Game.Tests;

public sealed class MusicManagerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brivolt-music-player-").FullName;
    private readonly HeadlessHost _host;
    private readonly AudioClip[] _tracks = [new("one", 10f, null), new("two", 10f, null), new("three", 10f, null)];

    public MusicManagerTests() =>
        _host = new HeadlessHost(new HostOptions { SettingsPath = SettingsStore.PathIn(_folder), LogToConsole = false, RandomSeed = 7 });

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private SettingsStore Settings => _host.Settings;

    [Theory]
    [InlineData(null, 0.25f)]
    [InlineData(0.6f, 0.6f)]
    [InlineData(3f, 1f)] // a hand-edited file cannot push the volume beyond full
    [InlineData(-1f, 0f)]
    public void The_stored_volume_is_restored_into_range_and_shown_on_the_slider(float? stored, float expected)
    {
        if (stored is { } value)
            Settings.SetFloat(SettingsKeys.MusicVolume, value);

        var (music, source, slider, _) = Make();

        Assert.Equal(expected, music.currentVolume);
        Assert.Equal(expected, slider.Value);
        Assert.Equal(expected, source.Volume);
        Assert.Equal(expected, Settings.GetFloat(SettingsKeys.MusicVolume));
    }

    [Fact]
    public void A_stored_mute_survives_the_scene_start_and_the_slider_showing_the_volume()
    {
        Settings.SetFloat(SettingsKeys.MusicVolume, 0.6f);
        Settings.SetInt(SettingsKeys.IsMuted, 1);

        var (music, source, slider, toggle) = Make();

        Assert.True(music.isMuted);
        Assert.True(toggle.IsOn);
        Assert.Equal(0.6f, slider.Value);
        Assert.Equal(0f, source.Volume);
        Assert.Equal(1, Settings.GetInt(SettingsKeys.IsMuted));
    }

    [Fact]
    public void Setting_the_volume_clamps_it_and_a_zero_volume_mutes()
    {
        var (music, source, slider, toggle) = Make();

        slider.Value = 0.8f; // through the control, as a drag would
        Assert.Equal((0.8f, 0), (Settings.GetFloat(SettingsKeys.MusicVolume), Settings.GetInt(SettingsKeys.IsMuted)));

        music.SetVolume(1.7f);
        Assert.Equal((1f, 0, 1f), (Settings.GetFloat(SettingsKeys.MusicVolume), Settings.GetInt(SettingsKeys.IsMuted), slider.Value));

        music.SetVolume(-0.2f);
        Assert.Equal((0f, 1, true), (Settings.GetFloat(SettingsKeys.MusicVolume), Settings.GetInt(SettingsKeys.IsMuted), toggle.IsOn));

        music.SetVolume(0.5f);
        Assert.Equal((0.5f, 0, false, 0.5f), (Settings.GetFloat(SettingsKeys.MusicVolume), Settings.GetInt(SettingsKeys.IsMuted), toggle.IsOn, source.Volume));

        music.SetVolume(float.NaN);
        Assert.Equal(0.5f, Settings.GetFloat(SettingsKeys.MusicVolume));
        Assert.True(_host.Log.Contains("A volume that is not a number was ignored."));
    }

    [Fact]
    public void Mute_silences_the_source_and_keeps_the_volume()
    {
        Settings.SetFloat(SettingsKeys.MusicVolume, 0.6f);
        var (music, source, _, toggle) = Make();

        toggle.IsOn = true;

        Assert.True(music.isMuted);
        Assert.Equal(0f, source.Volume);
        Assert.Equal(1, Settings.GetInt(SettingsKeys.IsMuted));
        Assert.Equal(0.6f, Settings.GetFloat(SettingsKeys.MusicVolume));

        music.ToggleMute(false);
        Assert.Equal(0.6f, source.Volume);
    }

    [Fact]
    public void Play_starts_once_with_a_fade_in_and_does_nothing_without_tracks()
    {
        var (empty, _, _, _) = Make(tracks: []);
        empty.PlayMusic();
        Assert.False(empty.isPlaying);

        var (music, source, _, _) = Make();
        music.PlayMusic();
        var first = source.Clip;
        Assert.True(music.isPlaying);
        Assert.InRange(source.Volume, 0f, 0.01f);

        _host.AdvanceSeconds(0.75);
        Assert.InRange(source.Volume, 0.11f, 0.14f); // halfway up to 0.25
        music.PlayMusic();
        _host.AdvanceSeconds(1);
        Assert.Equal(0.25f, source.Volume);
        Assert.Same(first, source.Clip);
    }

    [Fact]
    public void Tracks_follow_in_list_order_wrapping_from_the_last_with_one_crossfade_per_end()
    {
        var (music, source, _, _) = Make();
        music.currentTrackIndex = 2; // as a random start at the last track
        music.PlayMusic();
        var played = new List<string> { source.Clip!.Path };
        var indexChanges = 0;
        var lastIndex = music.currentTrackIndex;
        var fadeOutStarts = new List<double>();
        var trackStarts = new List<double> { 0 };
        for (var frame = 0; frame < 60 * 38; frame++)
        {
            _host.Step();
            if (music.currentTrackIndex != lastIndex)
            {
                indexChanges++;
                fadeOutStarts.Add(_host.Time.NowPrecise);
                lastIndex = music.currentTrackIndex;
            }

            if (source.Clip!.Path != played[^1])
            {
                played.Add(source.Clip.Path);
                trackStarts.Add(_host.Time.NowPrecise);
            }
        }

        // 38 s of 10 s tracks: three ends, three crossfades, one step each, each fading out over the last 1.5 s.
        Assert.Equal(["three", "one", "two", "three"], played);
        Assert.Equal(3, indexChanges);
        Assert.All(fadeOutStarts.Select((t, i) => t - trackStarts[i]), heard => Assert.InRange(heard, 8.45, 8.55));
        Assert.Equal(0.25f, source.Volume, 3);
    }

    [Fact]
    public void Fades_head_for_silence_while_muted()
    {
        var (music, source, _, _) = Make();
        music.PlayMusic();
        _host.AdvanceSeconds(0.5);
        music.ToggleMute(true);
        _host.AdvanceSeconds(2);
        Assert.Equal(0f, source.Volume);

        music.CrossfadeToNextTrack();
        _host.AdvanceSeconds(4);
        Assert.Equal(0f, source.Volume);
        Assert.True(source.IsPlaying); // the music goes on, unheard, so unmuting brings it back at once

        music.ToggleMute(false);
        Assert.Equal(0.25f, source.Volume);
    }

    [Fact]
    public void A_crossfade_before_play_plays_the_first_track_but_does_not_advance_at_its_end()
    {
        var (music, source, _, _) = Make();

        music.CrossfadeToNextTrack();
        _host.AdvanceSeconds(2);
        Assert.Equal(("one", 0), (source.Clip!.Path, music.currentTrackIndex));
        Assert.False(music.isPlaying);

        _host.AdvanceSeconds(15);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, music.currentTrackIndex);
    }

    [Fact]
    public void A_looping_source_repeats_its_track()
    {
        var (music, source, _, _) = Make();
        source.Loop = true;
        music.PlayMusic();
        var first = source.Clip;

        _host.AdvanceSeconds(25);

        Assert.Same(first, source.Clip);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Without_an_audio_source_the_player_makes_its_own()
    {
        _host.MakeCurrent();
        var music = _host.Scenes.CreateObject("bare").AddComponent<MusicManager>(m => m.musicTracks = [.. _tracks]);
        _host.Step();
        music.PlayMusic();
        Assert.Same(music.GetComponent<AudioSource>(), music.audioSource);
        Assert.True(music.audioSource!.IsPlaying);
    }

    private (MusicManager Music, AudioSource Source, Slider Slider, Toggle Toggle) Make(AudioClip[]? tracks = null)
    {
        _host.MakeCurrent();
        var o = _host.Scenes.CreateObject("player");
        var source = o.AddComponent<AudioSource>();
        var slider = UiFactory.CreateSlider(o, "volumeSlider");
        var toggle = UiFactory.CreateToggle(o, "muteToggle", "Mute");
        var music = o.AddComponent<MusicManager>(m =>
        {
            m.audioSource = source;
            m.musicTracks = [.. tracks ?? _tracks];
            m.volumeSlider = slider;
            m.muteToggle = toggle;
        });
        _host.Step();
        return (music, source, slider, toggle);
    }
}
