namespace Brivolt.Engine;

/// <summary>Sound output. The window backend plays through the audio device; <see cref="SilentAudioBackend"/> plays nothing.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when there is no device (everything then plays silently).</summary>
    bool IsAvailable { get; }

    /// <summary>Loads a clip from an asset path; null when it cannot be read.</summary>
    AudioClip? LoadClip(string path);

    /// <summary>Makes a voice for one audio source.</summary>
    IAudioVoice CreateVoice();

    /// <summary>Called once per frame by the host (streams are fed here).</summary>
    void Update(float deltaSeconds);
}
