using Raylib_cs;

namespace Brivolt.Engine.Raylib.Audio;

/// <summary>
/// Plays clips through raylib: short WAV clips are decoded once and played through per-voice aliases; OGG clips and
/// WAV files over a megabyte (music can be minutes long) stream, one stream per voice.
/// </summary>
internal sealed class RaylibAudioBackend(EngineLog log) : IAudioBackend
{
    private const long StreamAboveBytes = 1 << 20;
    private readonly List<Voice> _voices = [];
    private readonly List<Sound> _sounds = [];
    private bool _disposed;

    public bool IsAvailable => !_disposed;

    public AudioClip? LoadClip(string path)
    {
        var file = AssetPaths.Resolve(path);
        if (file is null)
        {
            log.Warning($"⚠️ Sound '{path}' was not found.");
            return null;
        }

        // Music is minutes long: decoded whole it would take tens of megabytes per track, so it streams.
        if (file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) || new FileInfo(file).Length > StreamAboveBytes)
        {
            var probe = Raylib_cs.Raylib.LoadMusicStream(file);
            if (!Raylib_cs.Raylib.IsMusicValid(probe))
            {
                log.Warning($"⚠️ Sound '{path}' could not be read.");
                return null;
            }

            var length = Raylib_cs.Raylib.GetMusicTimeLength(probe);
            Raylib_cs.Raylib.UnloadMusicStream(probe);
            return new AudioClip(path, length, new StreamedClip(file));
        }

        var sound = Raylib_cs.Raylib.LoadSound(file);
        if (!Raylib_cs.Raylib.IsSoundValid(sound))
        {
            log.Warning($"⚠️ Sound '{path}' could not be read.");
            return null;
        }

        _sounds.Add(sound);
        var seconds = sound.FrameCount / (float)Math.Max(1u, sound.Stream.SampleRate);
        return new AudioClip(path, seconds, new DecodedClip(sound));
    }

    public IAudioVoice CreateVoice()
    {
        var voice = new Voice(this);
        _voices.Add(voice);
        return voice;
    }

    public void Update(float deltaSeconds)
    {
        foreach (var voice in _voices)
        {
            voice.Update();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var voice in _voices.ToArray())
        {
            voice.Dispose();
        }

        foreach (var sound in _sounds)
        {
            Raylib_cs.Raylib.UnloadSound(sound);
        }

        _sounds.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    private sealed record StreamedClip(string File);

    private sealed record DecodedClip(Sound Sound);

    private sealed class Voice(RaylibAudioBackend owner) : IAudioVoice
    {
        private Music? _music;
        private string? _musicFile;
        private Sound? _alias;
        private Sound? _aliasOf;
        private float _volume = 1f;

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(value, 0f, 1f);
                ApplyVolume();
            }
        }

        public bool Looping { get; set; }

        public bool IsPlaying
        {
            get
            {
                if (_music is { } music)
                {
                    return Raylib_cs.Raylib.IsMusicStreamPlaying(music);
                }

                return _alias is { } alias && Raylib_cs.Raylib.IsSoundPlaying(alias);
            }
        }

        private bool _wantsPlaying;

        public void Play(AudioClip clip)
        {
            StopPlaying();
            switch (clip.Handle)
            {
                case StreamedClip streamed:
                    ReleaseSound();
                    if (_musicFile != streamed.File)
                    {
                        ReleaseMusic();
                        var music = Raylib_cs.Raylib.LoadMusicStream(streamed.File);
                        if (!Raylib_cs.Raylib.IsMusicValid(music))
                        {
                            return;
                        }

                        _music = music;
                        _musicFile = streamed.File;
                    }

                    var m = _music!.Value;
                    m.Looping = Looping;
                    _music = m;
                    ApplyVolume();
                    Raylib_cs.Raylib.PlayMusicStream(m);
                    _wantsPlaying = true;
                    break;
                case DecodedClip decoded:
                    ReleaseMusic();
                    if (_aliasOf is not { } of || of.Stream.Buffer != decoded.Sound.Stream.Buffer)
                    {
                        ReleaseSound();
                        _alias = Raylib_cs.Raylib.LoadSoundAlias(decoded.Sound);
                        _aliasOf = decoded.Sound;
                    }

                    ApplyVolume();
                    Raylib_cs.Raylib.PlaySound(_alias!.Value);
                    _wantsPlaying = true;
                    break;
                default:
                    break;
            }
        }

        public void StopPlaying()
        {
            _wantsPlaying = false;
            if (_music is { } music)
            {
                Raylib_cs.Raylib.StopMusicStream(music);
            }

            if (_alias is { } alias)
            {
                Raylib_cs.Raylib.StopSound(alias);
            }
        }

        public void Update()
        {
            if (_music is { } music)
            {
                if (music.Looping != Looping)
                {
                    music.Looping = Looping;
                    _music = music;
                }

                Raylib_cs.Raylib.UpdateMusicStream(music);
            }
            else if (_alias is { } alias && _wantsPlaying && Looping && !Raylib_cs.Raylib.IsSoundPlaying(alias))
            {
                Raylib_cs.Raylib.PlaySound(alias);
            }
        }

        public void Dispose()
        {
            StopPlaying();
            ReleaseMusic();
            ReleaseSound();
            owner._voices.Remove(this);
        }

        private void ApplyVolume()
        {
            if (_music is { } music)
            {
                Raylib_cs.Raylib.SetMusicVolume(music, _volume);
            }

            if (_alias is { } alias)
            {
                Raylib_cs.Raylib.SetSoundVolume(alias, _volume);
            }
        }

        private void ReleaseMusic()
        {
            if (_music is { } music)
            {
                Raylib_cs.Raylib.UnloadMusicStream(music);
            }

            _music = null;
            _musicFile = null;
        }

        private void ReleaseSound()
        {
            if (_alias is { } alias)
            {
                Raylib_cs.Raylib.UnloadSoundAlias(alias);
            }

            _alias = null;
            _aliasOf = null;
        }
    }
}
