namespace Brivolt.Game.Music;

/// <summary>
/// The sketch of one looping background track: tempo, key, a chord per bar and the seed of its melody. The arranger
/// turns it into notes and the renderer into samples; the same sketch always gives the same samples.
/// </summary>
/// <param name="Name">File-safe name, also the cache file's name.</param>
/// <param name="Bpm">Beats per minute; four beats to the bar.</param>
/// <param name="Root">MIDI note of the key's tonic in the bass octave (36 = C2).</param>
/// <param name="Scale">Semitone steps of the seven scale degrees from the tonic.</param>
/// <param name="Chords">The scale degree (0..6) of each bar's chord; repeated to fill <paramref name="Bars"/>.</param>
/// <param name="Bars">Length of the loop in bars.</param>
/// <param name="Seed">Seed of the melody and the drum fills.</param>
/// <param name="Swing">0 for straight eighths, up to 0.33 for a shuffle.</param>
public sealed record Song(string Name, int Bpm, int Root, int[] Scale, int[] Chords, int Bars, int Seed, double Swing = 0)
{
    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];

    public double SecondsPerBeat => 60.0 / Bpm;

    public double LengthSeconds => Bars * 4 * SecondsPerBeat;

    /// <summary>The MIDI note of scale degree <paramref name="degree"/> (any integer; 7 is the tonic an octave up) above <paramref name="baseNote"/>.</summary>
    public int NoteOf(int degree, int baseNote)
    {
        var octave = (int)Math.Floor(degree / 7.0);
        return baseNote + (12 * octave) + Scale[degree - (7 * octave)];
    }

    /// <summary>The chord's scale degree in <paramref name="bar"/> (wrapping).</summary>
    public int ChordOf(int bar) => Chords[((bar % Chords.Length) + Chords.Length) % Chords.Length];
}
