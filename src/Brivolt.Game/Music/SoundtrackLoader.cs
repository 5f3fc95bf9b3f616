using System.Collections;
using Brivolt.Engine;

namespace Brivolt.Game.Music;

/// <summary>
/// Fills a <see cref="MusicManager"/> with the game's tracks: renders the missing ones into the cache folder on worker
/// threads (a first start takes a few seconds, later ones only read), loads them as clips and starts the music.
/// Without an audio device it does nothing (the backend has already said that sound is off), nor without a folder.
/// </summary>
public class SoundtrackLoader : Component
{
    public MusicManager music = null!;
    public string cacheFolder = "";
    public IReadOnlyList<Song> songs = Songbook.Tracks;
    public bool playWhenReady = true;

    /// <summary>True once every track that could be prepared is in the player's list.</summary>
    public bool IsReady { get; private set; }

    protected override void Start()
    {
        if (!Host.Audio.IsAvailable || string.IsNullOrEmpty(cacheFolder))
            return;
        StartTask(Prepare());
    }

    private IEnumerator Prepare()
    {
        var cache = new TrackCache(cacheFolder);
        var renders = songs.Select(song => Task.Run(() => cache.GetOrRender(song))).ToArray();
        yield return new WaitUntil(() => renders.All(r => r.IsCompleted));

        for (var i = 0; i < renders.Length; i++)
        {
            if (!renders[i].IsCompletedSuccessfully)
            {
                Log.Warning($"⚠️ The track '{songs[i].Name}' could not be prepared: {renders[i].Exception?.GetBaseException().Message}");
                continue;
            }

            if (Host.Audio.LoadClip(renders[i].Result) is { } clip)
                music.musicTracks.Add(clip);
        }

        IsReady = true;
        if (playWhenReady)
            music.PlayMusic();
    }
}
