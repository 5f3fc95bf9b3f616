using Brivolt.Engine;
using Brivolt.Game.Music;

namespace Brivolt.Game;

/// <summary>
/// The one music player of a run: made by the first scene that asks for it and kept across scene loads, so the music
/// that starts on "Login" plays on through "Lobby" and "Game" without restarting.
/// </summary>
public static class MusicPlayer
{
    private static readonly HostLocal<MusicManager> _player = new();

    public static MusicManager Ensure(EngineHost host, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        host.MakeCurrent();
        if (_player.Value is { } existing && Component.IsAlive(existing))
            return existing;

        var o = host.Scenes.CreateObject("MusicManager");
        o.KeepAcrossLoads = true;
        var source = o.AddComponent<AudioSource>();
        var player = o.AddComponent<MusicManager>(m => m.audioSource = source);
        o.AddComponent<SoundtrackLoader>(l =>
        {
            l.music = player;
            l.cacheFolder = settings.MusicFolder;
        });
        _player.Value = player;
        return player;
    }
}
