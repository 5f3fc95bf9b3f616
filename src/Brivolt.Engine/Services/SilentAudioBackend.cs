namespace Brivolt.Engine;

/// <summary>
/// Plays nothing. A voice reports playing from <see cref="IAudioVoice.Play"/> until <see cref="IAudioVoice.StopPlaying"/>,
/// or until the clip's length has passed when the length is known and the voice does not loop.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<SilentVoice> _voices = [];

    /// <inheritdoc />
    public bool IsAvailable => false;

    /// <inheritdoc />
    public AudioClip? LoadClip(string path) => string.IsNullOrWhiteSpace(path) ? null : new AudioClip(path, 0f, null);

    /// <inheritdoc />
    public IAudioVoice CreateVoice()
    {
        var voice = new SilentVoice(this);
        _voices.Add(voice);
        return voice;
    }

    /// <inheritdoc />
    public void Update(float deltaSeconds)
    {
        foreach (var voice in _voices)
        {
            voice.Advance(deltaSeconds);
        }
    }

    /// <inheritdoc />
    public void Dispose() => _voices.Clear();

    private sealed class SilentVoice(SilentAudioBackend owner) : IAudioVoice
    {
        private float _remaining;

        public float Volume { get; set; } = 1f;

        public bool Looping { get; set; }

        public bool IsPlaying { get; private set; }

        public void Play(AudioClip clip)
        {
            IsPlaying = true;
            _remaining = clip.LengthSeconds;
        }

        public void StopPlaying() => IsPlaying = false;

        public void Advance(float deltaSeconds)
        {
            if (!IsPlaying || Looping || _remaining <= 0f)
            {
                return;
            }

            _remaining -= deltaSeconds;
            if (_remaining <= 0f)
            {
                IsPlaying = false;
            }
        }

        public void Dispose()
        {
            IsPlaying = false;
            owner._voices.Remove(this);
        }
    }
}
