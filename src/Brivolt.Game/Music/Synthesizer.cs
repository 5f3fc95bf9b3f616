namespace Brivolt.Game.Music;

/// <summary>
/// Renders a song's notes into stereo samples. Instruments are single-cycle wavetables (a few harmonics each, so
/// nothing aliases) shaped by envelopes, and noise-based drums. The buffer is circular: a note that rings past the
/// end of the loop continues at its start, so playing the track on repeat has no seam.
/// </summary>
public static class Synthesizer
{
    public const int DefaultSampleRate = 44100;
    private const double Headroom = 0.89;

    private static readonly Wavetable LeadTable = new([1, 0.45, 0.3, 0.15, 0.1, 0.05]);
    private static readonly Wavetable BassTable = new([1, 0.4, 0.18, 0.08]);
    private static readonly Wavetable PadTable = new([1, 0, 0.22, 0, 0.08]);
    private static readonly Wavetable Sine = new([1]);

    /// <summary>Frames mixed at a time when a track is written: ten seconds at 44.1 kHz, 3.4 MiB of samples.</summary>
    public const int ChunkFrames = 441_000;

    public static RenderedTrack Render(Song song, int sampleRate = DefaultSampleRate) =>
        Render(song, Arranger.Arrange(song), sampleRate);

    /// <summary>The whole track in memory (about 35 MiB for two minutes at 44.1 kHz); <see cref="WriteWav"/> needs a chunk of it.</summary>
    public static RenderedTrack Render(Song song, IEnumerable<NoteEvent> notes, int sampleRate = DefaultSampleRate)
    {
        var (list, frames) = Prepare(song, notes, sampleRate);
        var samples = new float[frames * RenderedTrack.Channels];
        MixWindow(song, list, sampleRate, frames, samples, 0, frames);
        var peak = Peak(samples);
        if (peak > 0)
        {
            Scale(samples, (float)(Headroom / peak));
        }

        return new RenderedTrack(sampleRate, samples);
    }

    /// <summary>
    /// Writes the song as a 16-bit WAV file, mixed <paramref name="chunkFrames"/> frames at a time: once to find the
    /// peak the mix is normalised to, once to write. Twice the mixing of <see cref="Render(Song, int)"/>, the same samples, and
    /// memory for one chunk instead of the whole track.
    /// </summary>
    public static void WriteWav(Song song, Stream output, int sampleRate = DefaultSampleRate, int chunkFrames = ChunkFrames)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentOutOfRangeException.ThrowIfLessThan(chunkFrames, 1);
        var (notes, frames) = Prepare(song, Arranger.Arrange(song), sampleRate);
        var chunk = new float[Math.Min(chunkFrames, frames) * RenderedTrack.Channels];
        var peak = 0f;
        for (var start = 0; start < frames; start += chunkFrames)
        {
            peak = Math.Max(peak, Peak(MixChunk(song, notes, sampleRate, frames, chunk, start, chunkFrames)));
        }

        var scale = peak > 0 ? (float)(Headroom / peak) : 1f;
        WavFile.WriteHeader(output, sampleRate, frames);
        for (var start = 0; start < frames; start += chunkFrames)
        {
            var window = MixChunk(song, notes, sampleRate, frames, chunk, start, chunkFrames);
            Scale(window, scale);
            WavFile.WriteSamples(output, window);
        }
    }

    private static (List<NoteEvent> Notes, int Frames) Prepare(Song song, IEnumerable<NoteEvent> notes, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(song);
        ArgumentNullException.ThrowIfNull(notes);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        return (notes.ToList(), (int)Math.Round(song.Bars * 4 * (sampleRate * song.SecondsPerBeat)));
    }

    private static Span<float> MixChunk(Song song, List<NoteEvent> notes, int sampleRate, int frames, float[] chunk, int start, int chunkFrames)
    {
        var count = Math.Min(chunkFrames, frames - start);
        var window = chunk.AsSpan(0, count * RenderedTrack.Channels);
        window.Clear();
        MixWindow(song, notes, sampleRate, frames, chunk, start, count);
        return window;
    }

    /// <summary>Adds every note's samples that fall in the window of the loop from <paramref name="windowStart"/> on.</summary>
    private static void MixWindow(Song song, List<NoteEvent> notes, int sampleRate, int frames, float[] window, int windowStart, int windowFrames)
    {
        var framesPerBeat = sampleRate * song.SecondsPerBeat;
        var mix = new Mix(window, windowStart, windowFrames, frames, sampleRate);
        foreach (var note in notes)
        {
            var start = (int)Math.Round(note.StartBeat * framesPerBeat);
            var gate = note.LengthBeats * song.SecondsPerBeat;
            switch (note.Instrument)
            {
                case Instrument.Lead:
                    mix.Tone(LeadTable, note.Midi, start, gate, new Envelope(0.008, 0.15, 0.6, 0.12), 0.2f * note.Velocity, -0.25f, vibrato: true);
                    break;
                case Instrument.Echo:
                    mix.Tone(LeadTable, note.Midi, start, gate, new Envelope(0.01, 0.15, 0.6, 0.2), 0.2f * note.Velocity, 0.6f, vibrato: true);
                    break;
                case Instrument.Bass:
                    mix.Tone(BassTable, note.Midi, start, gate, new Envelope(0.005, 0.25, 0.55, 0.06), 0.34f * note.Velocity, 0f, vibrato: false);
                    mix.Tone(Sine, note.Midi - 12, start, gate, new Envelope(0.005, 0.3, 0.6, 0.06), 0.12f * note.Velocity, 0f, vibrato: false);
                    break;
                case Instrument.Pad:
                    // Two oscillators a few cents apart, one on each side, for width.
                    mix.Tone(PadTable, note.Midi - 0.06, start, gate, new Envelope(0.35, 0.6, 0.7, 0.7), 0.05f * note.Velocity, -0.8f, vibrato: false);
                    mix.Tone(PadTable, note.Midi + 0.06, start, gate, new Envelope(0.35, 0.6, 0.7, 0.7), 0.05f * note.Velocity, 0.8f, vibrato: false);
                    break;
                default:
                    mix.Drum(note.Instrument, start, note.Velocity, seed: start);
                    break;
            }
        }
    }

    private static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var sample in samples)
        {
            peak = Math.Max(peak, Math.Abs(sample));
        }

        return peak;
    }

    private static void Scale(Span<float> samples, float scale)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= scale;
        }
    }

    private static double Frequency(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Attack and decay in seconds, sustain level, release in seconds after the gate closes.</summary>
    private readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
    {
        public double LevelAt(double t, double gate)
        {
            if (t >= gate)
            {
                var released = t - gate;
                return released >= Release ? 0 : HeldLevel(gate) * (1 - (released / Release));
            }

            return HeldLevel(t);
        }

        private double HeldLevel(double t)
        {
            if (t < Attack)
            {
                return t / Attack;
            }

            var decayed = t - Attack;
            return decayed >= Decay ? Sustain : 1 - ((1 - Sustain) * (decayed / Decay));
        }
    }

    private sealed class Wavetable
    {
        public const int Size = 2048;
        private readonly float[] _table = new float[Size + 1];

        public Wavetable(double[] harmonics)
        {
            var peak = 0.0;
            var values = new double[Size];
            for (var i = 0; i < Size; i++)
            {
                var phase = 2 * Math.PI * i / Size;
                for (var h = 0; h < harmonics.Length; h++)
                {
                    values[i] += harmonics[h] * Math.Sin((h + 1) * phase);
                }

                peak = Math.Max(peak, Math.Abs(values[i]));
            }

            for (var i = 0; i < Size; i++)
            {
                _table[i] = (float)(values[i] / peak);
            }

            _table[Size] = _table[0];
        }

        /// <summary>The value at <paramref name="phase"/> in cycles (0..1), linearly interpolated.</summary>
        public float At(double phase)
        {
            var position = phase * Size;
            var index = (int)position;
            var fraction = (float)(position - index);
            return _table[index] + ((_table[index + 1] - _table[index]) * fraction);
        }
    }

    /// <summary>
    /// Mixes notes into a window of the loop: the frames from <c>windowStart</c> on. A note that rings past the end of
    /// the loop goes on at its start; a note that does not touch the window is skipped.
    /// </summary>
    private sealed class Mix(float[] window, int windowStart, int windowFrames, int frames, int sampleRate)
    {
        public void Tone(Wavetable table, double midi, int start, double gate, Envelope envelope, float gain, float pan, bool vibrato)
        {
            var (left, right) = PanGains(pan);
            var step = Frequency(midi) / sampleRate;
            var length = (int)((gate + envelope.Release) * sampleRate);
            if (!Touches(start, length))
            {
                return;
            }

            var phase = 0.0;
            for (var i = 0; i < length; i++)
            {
                var t = i / (double)sampleRate;
                var level = (float)envelope.LevelAt(t, gate) * gain;
                var value = table.At(phase) * level;
                Add(start + i, value * left, value * right);
                // A gentle vibrato that comes in after a fifth of a second of a held note.
                var depth = vibrato && t > 0.2 ? 0.004 * Math.Min(1, (t - 0.2) * 4) : 0;
                phase += step * (1 + (depth * Sine.At((t * 5.5) % 1)));
                phase -= Math.Floor(phase);
            }
        }

        public void Drum(Instrument instrument, int start, float velocity, int seed)
        {
            var noise = new Noise(seed);
            var (length, pan) = instrument switch
            {
                Instrument.Kick => (0.4, 0f),
                Instrument.Snare => (0.25, 0.1f),
                Instrument.OpenHat => (0.3, 0.35f),
                _ => (0.07, 0.35f),
            };
            var (left, right) = PanGains(pan);
            var count = (int)(length * sampleRate);
            if (!Touches(start, count))
            {
                return;
            }

            var phase = 0.0;
            var previousNoise = 0f;
            var lowNoise = 0f;
            for (var i = 0; i < count; i++)
            {
                var t = i / (double)sampleRate;
                var attack = (float)Math.Min(1, t / 0.001); // a millisecond's ramp, so no hit starts with a step
                var white = noise.Next();
                var high = white - previousNoise; // a first difference: hats keep only the top of the spectrum
                previousNoise = white;
                lowNoise += 0.35f * (white - lowNoise);
                double value;
                switch (instrument)
                {
                    case Instrument.Kick:
                        // A sine that drops from 150 Hz to 48 Hz; its phase is the integral of that frequency.
                        phase += (48 + (102 * Math.Exp(-t * 28))) / sampleRate;
                        value = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t * 8) * 0.95;
                        break;
                    case Instrument.Snare:
                        value = (lowNoise * Math.Exp(-t * 16) * 0.45) + (Math.Sin(2 * Math.PI * 185 * t) * Math.Exp(-t * 30) * 0.35);
                        break;
                    case Instrument.OpenHat:
                        value = high * Math.Exp(-t * 13) * 0.12;
                        break;
                    default:
                        value = high * Math.Exp(-t * 70) * 0.14;
                        break;
                }

                var sample = (float)value * velocity * attack;
                Add(start + i, sample * left, sample * right);
            }
        }

        private void Add(int frame, float left, float right)
        {
            var index = (((frame % frames) + frames) % frames) - windowStart;
            if ((uint)index < (uint)windowFrames)
            {
                window[index * RenderedTrack.Channels] += left;
                window[(index * RenderedTrack.Channels) + 1] += right;
            }
        }

        /// <summary>True when frames <paramref name="start"/> to <paramref name="start"/> + <paramref name="length"/> of the loop reach into the window.</summary>
        private bool Touches(int start, int length)
        {
            if (length >= frames || windowFrames >= frames)
            {
                return true;
            }

            var from = ((start % frames) + frames) % frames;
            var to = from + length;
            var windowEnd = windowStart + windowFrames;
            // The part past the end of the loop sounds at its start.
            return (from < windowEnd && to > windowStart) || to - frames > windowStart;
        }

        private static (float Left, float Right) PanGains(float pan)
        {
            var angle = (pan + 1) * Math.PI / 4; // equal power
            return ((float)Math.Cos(angle), (float)Math.Sin(angle));
        }
    }

    /// <summary>Deterministic white noise (xorshift), so a song renders to the same samples every time.</summary>
    private struct Noise(int seed)
    {
        private uint _state = (uint)seed * 2654435761u | 1u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (float)uint.MaxValue * 2) - 1;
        }
    }
}
