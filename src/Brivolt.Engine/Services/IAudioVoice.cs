namespace Brivolt.Engine;

/// <summary>One playing channel of the audio backend; an <see cref="AudioSource"/> owns one.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts <paramref name="clip"/> from its beginning.</summary>
    void Play(AudioClip clip);

    /// <summary>Stops playback.</summary>
    void StopPlaying();

    /// <summary>Volume 0..1.</summary>
    float Volume { get; set; }

    /// <summary>Restart at the end of the clip.</summary>
    bool Looping { get; set; }

    /// <summary>True while the clip plays.</summary>
    bool IsPlaying { get; }
}
