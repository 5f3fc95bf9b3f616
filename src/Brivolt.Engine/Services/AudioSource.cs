namespace Brivolt.Engine;

/// <summary>A component that plays one clip at a time through the host's audio backend.</summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    private float _volume = 1f;
    private bool _loop;

    /// <summary>The clip that <see cref="Play"/> starts.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Volume 0..1 (clamped).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (_voice is not null)
            {
                _voice.Volume = _volume;
            }
        }
    }

    /// <summary>Restart at the end of the clip.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null)
            {
                _voice.Looping = value;
            }
        }
    }

    /// <summary>True while the clip plays.</summary>
    public bool IsPlaying => _voice?.IsPlaying ?? false;

    /// <summary>Plays <see cref="Clip"/> from its beginning; nothing without a clip.</summary>
    public void Play()
    {
        if (Clip is null || IsDestroyed)
        {
            return;
        }

        _voice ??= Host.Audio.CreateVoice();
        _voice.Volume = _volume;
        _voice.Looping = _loop;
        _voice.Play(Clip);
    }

    /// <summary>Stops playback.</summary>
    public void Stop() => _voice?.StopPlaying();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
    }
}
