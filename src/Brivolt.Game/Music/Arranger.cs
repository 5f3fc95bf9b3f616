namespace Brivolt.Game.Music;

/// <summary>
/// Turns a <see cref="Song"/> into notes: eight-bar sections (an intro groove, then melody sections A and B, and a
/// lighter break in longer songs), a two-bar melodic motif per section kind that follows the chords, a bass figure,
/// sustained pad chords and a drum kit with a fill at the end of every section. The last section leads back into the
/// first, so the loop sounds continuous.
/// </summary>
public static class Arranger
{
    private const int BarsPerSection = 8;
    private const int LeadBase = 24; // two octaves above the bass tonic
    private const int PadBase = 12;

    // One bar of melody rhythm in eighths: x starts a note, . holds it, - rests.
    private static readonly string[] BarRhythms =
    [
        "x.x.x.x.", "x..x..x.", "xx.x.x..", "x.xxx.--", "x...x.x.", "x.x.xx.-", "-xx.x.x.",
    ];

    private static readonly string[] Cadences = ["x.x.x...", "x..x....", "x.......", "xx.x....",];

    private enum Section
    {
        Intro,
        A,
        B,
        Break,
    }

    public static List<NoteEvent> Arrange(Song song)
    {
        ArgumentNullException.ThrowIfNull(song);
        var random = new Random(song.Seed);
        var motifs = new Dictionary<Section, Motif>
        {
            [Section.A] = Motif.Make(random),
            [Section.B] = Motif.Make(random),
        };
        var notes = new List<NoteEvent>();
        for (var bar = 0; bar < song.Bars; bar++)
        {
            var section = SectionAt(bar / BarsPerSection, (song.Bars + BarsPerSection - 1) / BarsPerSection);
            var barInSection = bar % BarsPerSection;
            var lastBarOfSection = barInSection == BarsPerSection - 1 || bar == song.Bars - 1;
            AddPad(notes, song, bar);
            AddBass(notes, song, bar, section);
            AddDrums(notes, song, bar, section, lastBarOfSection, random);
            if (section is Section.A or Section.B or Section.Break)
            {
                var motif = motifs[section == Section.Break ? Section.A : section];
                AddLead(notes, song, bar, barInSection, motif, section == Section.Break ? 0.8f : 1f);
            }
        }

        return notes;
    }

    private static Section SectionAt(int index, int count)
    {
        if (index == 0)
        {
            return Section.Intro;
        }

        if (count >= 6 && index == count - 2)
        {
            return Section.Break;
        }

        return index % 2 == 1 ? Section.A : Section.B;
    }

    private static double Swung(Song song, double beat) =>
        beat - Math.Floor(beat) == 0.5 ? beat + (song.Swing * 0.5) : beat;

    private static void AddPad(List<NoteEvent> notes, Song song, int bar)
    {
        var chord = song.ChordOf(bar);
        var low = song.Root + PadBase + 3;
        foreach (var step in new[] { 0, 2, 4 })
        {
            var midi = song.NoteOf(chord + step, song.Root + PadBase);
            while (midi < low)
            {
                midi += 12;
            }

            while (midi >= low + 12)
            {
                midi -= 12;
            }

            notes.Add(new NoteEvent(bar * 4, 4, midi, 0.8f, Instrument.Pad));
        }
    }

    private static void AddBass(List<NoteEvent> notes, Song song, int bar, Section section)
    {
        var chord = song.ChordOf(bar);
        var root = song.NoteOf(chord, song.Root);
        var fifth = song.NoteOf(chord + 4, song.Root);
        (double Beat, double Length, int Midi, float Velocity)[] figure = song.Swing > 0
            // A walking shuffle: root, fifth, octave, fifth.
            ? [(0, 0.9, root, 1f), (1, 0.9, fifth, 0.8f), (2, 0.9, root + 12, 0.85f), (3, 0.9, fifth, 0.8f)]
            // A pop figure: long root, a push into beat three, a fifth leading to the next bar.
            : [(0, 1.4, root, 1f), (1.5, 0.45, root, 0.7f), (2, 0.9, root, 0.85f), (3, 0.45, root + 12, 0.7f), (3.5, 0.45, fifth, 0.75f)];
        foreach (var (beat, length, midi, velocity) in figure)
        {
            if (section == Section.Intro && beat % 2 != 0)
            {
                continue; // the intro keeps only the strong beats
            }

            notes.Add(new NoteEvent((bar * 4) + Swung(song, beat), length, midi, velocity, Instrument.Bass));
        }
    }

    private static void AddDrums(List<NoteEvent> notes, Song song, int bar, Section section, bool fill, Random random)
    {
        var start = bar * 4.0;
        void Hit(double beat, Instrument instrument, float velocity) =>
            notes.Add(new NoteEvent(start + Swung(song, beat), 0.25, 0, velocity, instrument));

        for (var eighth = 0; eighth < 8; eighth++)
        {
            var beat = eighth * 0.5;
            var accent = eighth % 2 == 0 ? 0.75f : 0.5f;
            Hit(beat, eighth == 7 && section != Section.Intro ? Instrument.OpenHat : Instrument.ClosedHat,
                accent + (float)(random.NextDouble() * 0.1));
        }

        Hit(0, Instrument.Kick, 1f);
        if (section == Section.Break)
        {
            return;
        }

        Hit(2, Instrument.Kick, 0.9f);
        if (section == Section.Intro)
        {
            Hit(3, Instrument.Snare, 0.5f);
            return;
        }

        Hit(2.5, Instrument.Kick, 0.6f);
        Hit(1, Instrument.Snare, 0.9f);
        if (!fill)
        {
            Hit(3, Instrument.Snare, 0.9f);
            return;
        }

        for (var i = 0; i < 4; i++)
        {
            notes.Add(new NoteEvent(start + 3 + (i * 0.25), 0.25, 0, 0.55f + (i * 0.13f), Instrument.Snare));
        }
    }

    private static void AddLead(List<NoteEvent> notes, Song song, int bar, int barInSection, Motif motif, float level)
    {
        // Bars 0-1 and 4-5 play the motif; 2-3 its answer; 6-7 the answer closing on the chord's root.
        var phraseBar = barInSection % 2;
        var answer = barInSection % 4 >= 2;
        var closing = barInSection >= 6 && phraseBar == 1;
        var rhythm = closing ? motif.Cadence : motif.Rhythms[phraseBar];
        var contour = answer ? motif.AnswerContour : motif.Contour;
        var chord = song.ChordOf(bar);
        var noteIndex = phraseBar == 0 ? 0 : CountOnsets(motif.Rhythms[0]);
        for (var eighth = 0; eighth < rhythm.Length; eighth++)
        {
            if (rhythm[eighth] != 'x')
            {
                continue;
            }

            var length = 1;
            while (eighth + length < rhythm.Length && rhythm[eighth + length] == '.')
            {
                length++;
            }

            var degree = contour[noteIndex % contour.Length];
            noteIndex++;
            var lastNote = closing && !rhythm[(eighth + 1)..].Contains('x');
            if (lastNote)
            {
                degree = 0;
            }
            else if (eighth % 2 == 0)
            {
                degree = NearestChordTone(degree); // strong eighths sit on the chord
            }

            var midi = song.NoteOf(chord + degree, song.Root + LeadBase);
            while (midi > song.Root + LeadBase + 19)
            {
                midi -= 12;
            }

            var velocity = level * (eighth % 4 == 0 ? 0.95f : 0.8f);
            var beat = (bar * 4) + Swung(song, eighth * 0.5);
            var beats = (length * 0.5) - 0.05;
            notes.Add(new NoteEvent(beat, beats, midi, velocity, Instrument.Lead));
            notes.Add(new NoteEvent(beat + 0.75, beats, midi, velocity * 0.35f, Instrument.Echo));
        }
    }

    private static int CountOnsets(string rhythm) => rhythm.Count(c => c == 'x');

    private static int NearestChordTone(int degree)
    {
        for (var distance = 0; distance <= 2; distance++)
        {
            foreach (var candidate in new[] { degree - distance, degree + distance })
            {
                var inOctave = ((candidate % 7) + 7) % 7;
                if (inOctave is 0 or 2 or 4)
                {
                    return candidate;
                }
            }
        }

        return degree;
    }

    /// <summary>Two bars of rhythm and a pitch contour in scale steps above the chord's root.</summary>
    private sealed record Motif(string[] Rhythms, string Cadence, int[] Contour, int[] AnswerContour)
    {
        public static Motif Make(Random random)
        {
            var rhythms = new[] { BarRhythms[random.Next(BarRhythms.Length)], BarRhythms[random.Next(BarRhythms.Length)] };
            var cadence = Cadences[random.Next(Cadences.Length)];
            var count = rhythms.Sum(CountOnsets);
            return new Motif(rhythms, cadence, Walk(random, count, 4), Walk(random, count, 2));
        }

        // A melodic walk: mostly steps, a few leaps, kept within an octave and a half.
        private static int[] Walk(Random random, int count, int start)
        {
            int[] moves = [-2, -1, -1, 1, 1, 2, 0, 3, -3];
            var contour = new int[count];
            var degree = start;
            for (var i = 0; i < count; i++)
            {
                contour[i] = degree;
                degree = Math.Clamp(degree + moves[random.Next(moves.Length)], 0, 9);
            }

            return contour;
        }
    }
}
