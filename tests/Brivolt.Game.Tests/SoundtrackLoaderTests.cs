using Brivolt.Engine;
using Brivolt.Engine.Testing;
using Brivolt.Game.Music;

namespace Brivolt.Game.Tests;

public sealed class SoundtrackLoaderTests : IDisposable
{
    private static readonly Song[] Songs =
    [
        new("loader-a", 120, 36, Song.Major, [0, 3], 2, 1),
        new("loader-b", 100, 33, Song.Minor, [0, 5], 2, 2),
    ];

    private readonly string _folder = Directory.CreateTempSubdirectory("brivolt-loader-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_tracks_are_rendered_into_the_folder_loaded_and_started()
    {
        using var driver = Driver(new DeviceAudio(), out var music, Path.Combine(_folder, "music"));

        Assert.True(driver.TryWaitRealTime(() => music.isPlaying, TimeSpan.FromSeconds(30)), "the music never started");

        Assert.Equal(Songs.Select(s => new TrackCache(Path.Combine(_folder, "music")).PathOf(s)), music.musicTracks.Select(c => c.Path));
        Assert.All(music.musicTracks, c => Assert.True(File.Exists(c.Path)));
        Assert.True(music.audioSource!.IsPlaying);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_leaves_the_game_silent_with_a_warning()
    {
        var blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var driver = Driver(new DeviceAudio(), out var music, Path.Combine(blocker, "music"));
        var loader = music.GetComponent<SoundtrackLoader>()!;

        Assert.True(driver.TryWaitRealTime(() => loader.IsReady, TimeSpan.FromSeconds(30)));

        Assert.True(driver.LogContains("The track 'loader-a' could not be prepared", LogLevel.Warning));
        Assert.Empty(music.musicTracks);
        Assert.False(music.isPlaying);
    }

    [Fact]
    public void Without_a_sound_device_nothing_is_rendered()
    {
        using var driver = Driver(new SilentAudioBackend(), out var music, Path.Combine(_folder, "music"));
        driver.Step(10);
        Assert.False(Directory.Exists(Path.Combine(_folder, "music")));
        Assert.Empty(music.musicTracks);
    }

    private SceneDriver Driver(IAudioBackend audio, out MusicManager music, string cacheFolder)
    {
        var host = new HeadlessHost(new HostOptions { SettingsPath = SettingsStore.PathIn(_folder), LogToConsole = false, Audio = audio });
        var o = host.Scenes.CreateObject("MusicManager");
        var player = o.AddComponent<MusicManager>();
        o.AddComponent<SoundtrackLoader>(l =>
        {
            l.music = player;
            l.cacheFolder = cacheFolder;
            l.songs = Songs;
        });
        music = player;
        return new SceneDriver(host).Step();
    }

    /// <summary>Stands in for a sound card, which this machine lacks: it says a device is there and plays silently.</summary>
    private sealed class DeviceAudio : IAudioBackend
    {
        private readonly SilentAudioBackend _silent = new();

        public bool IsAvailable => true;

        public AudioClip? LoadClip(string path) => File.Exists(path) ? new AudioClip(path, 4f, null) : null;

        public IAudioVoice CreateVoice() => _silent.CreateVoice();

        public void Update(float deltaSeconds) => _silent.Update(deltaSeconds);

        public void Dispose() => _silent.Dispose();
    }
}
