using Brivolt.Game.Music;

namespace Brivolt.Game.Tests;

public sealed class SynthesizerTests
{
    // Four bars at 120 bpm: eight seconds, long enough for every instrument and a drum fill.
    private static readonly Song Short = new("short-test", 120, 36, Song.Major, [0, 4, 5, 3], 4, 5);
    private static readonly RenderedTrack Rendered = Synthesizer.Render(Short, 22050);

    [Fact]
    public void The_game_has_three_or_more_tracks_of_one_to_two_minutes()
    {
        Assert.True(Songbook.Tracks.Count >= 3);
        Assert.All(Songbook.Tracks, song => Assert.InRange(song.LengthSeconds, 60, 120));
        Assert.Equal(Songbook.Tracks.Count, Songbook.Tracks.Select(s => s.Name).Distinct().Count());
    }

    [Fact]
    public void Every_note_is_in_the_key_and_on_the_beat_grid_and_each_part_plays()
    {
        foreach (var song in Songbook.Tracks)
        {
            var notes = Arranger.Arrange(song);
            var pitched = notes.Where(n => n.Instrument is Instrument.Lead or Instrument.Echo or Instrument.Bass or Instrument.Pad).ToList();
            var inKey = song.Scale.Select(step => (song.Root + step) % 12).ToHashSet();
            Assert.All(pitched, n => Assert.Contains(n.Midi % 12, inKey));
            Assert.All(pitched, n => Assert.InRange(n.Midi, 24, 96));

            // Onsets fall on sixteenths, or on swung eighths, and the echo a dotted eighth after its note.
            var swungEighth = 0.5 + (song.Swing * 0.5);
            bool OnGrid(double beat)
            {
                var inBeat = beat - Math.Floor(beat);
                return Math.Abs((inBeat * 4) - Math.Round(inBeat * 4)) < 1e-9 || Math.Abs(inBeat - swungEighth) < 1e-9;
            }

            Assert.All(notes.Where(n => n.Instrument != Instrument.Echo), n => Assert.True(OnGrid(n.StartBeat), $"{song.Name}: {n}"));
            Assert.All(notes, n => Assert.InRange(n.StartBeat, 0, (song.Bars * 4) + 1));
            Assert.All(Enum.GetValues<Instrument>(), i => Assert.Contains(notes, n => n.Instrument == i));
        }
    }

    [Fact]
    public void A_rendered_track_has_the_length_asked_for_and_every_sample_in_range()
    {
        Assert.Equal(8 * 22050, Rendered.Frames);
        Assert.Equal(Rendered.Frames * 2, Rendered.Samples.Length);
        Assert.All(Rendered.Samples, s => Assert.InRange(s, -1f, 1f));
        // Not silence: the mix is normalised to a fixed headroom.
        Assert.InRange(Rendered.Samples.Max(Math.Abs), 0.85f, 0.9f);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(1.5f, 32767)]
    [InlineData(-3f, -32767)]
    [InlineData(0.5f, 16384)]
    public void Samples_beyond_full_scale_are_held_at_the_limit_not_wrapped(float sample, short expected) =>
        Assert.Equal(expected, WavFile.ToPcm16(sample));

    [Fact]
    public void The_loop_point_does_not_click()
    {
        // Played on repeat, the step from the last frame to the first is no bigger than the steps around it.
        Assert.True(LoopsSmoothly(Rendered.Samples), "the loop point clicks");

        // The check sees a click where there is one: the same music stopped where it is farthest from its first sample.
        var frames = Rendered.Frames;
        var stop = Enumerable.Range(frames / 2, frames / 2 - 1).MaxBy(f => Math.Abs(Rendered.Samples[2 * f] - Rendered.Samples[0]));
        Assert.False(LoopsSmoothly(Rendered.Samples[..(2 * stop)]));
    }

    /// <summary>True when the step across the end of the loop is within 1.5 times the largest step of the 200 frames around it.</summary>
    private static bool LoopsSmoothly(float[] samples)
    {
        const int around = 100;
        var frames = samples.Length / 2;
        float Step(int frame, int channel) =>
            Math.Abs(samples[(2 * ((frame + 1) % frames)) + channel] - samples[(2 * frame) + channel]);
        for (var channel = 0; channel < 2; channel++)
        {
            var local = 0f;
            for (var offset = 1; offset <= around; offset++)
            {
                local = Math.Max(local, Math.Max(Step(frames - 1 - offset, channel), Step(offset - 1, channel)));
            }

            if (Step(frames - 1, channel) > 1.5f * local)
            {
                return false;
            }
        }

        return true;
    }

    [Theory]
    [InlineData(7_000)] // many chunks, the last one short, notes across every boundary and round the loop's end
    [InlineData(1_000_000)] // one chunk
    public void A_track_written_a_chunk_at_a_time_holds_the_samples_of_the_whole_render(int chunkFrames)
    {
        using var written = new MemoryStream();
        Synthesizer.WriteWav(Short, written, 22050, chunkFrames);

        using var whole = new MemoryStream();
        WavFile.WriteHeader(whole, 22050, Rendered.Frames);
        WavFile.WriteSamples(whole, Rendered.Samples);
        Assert.Equal(whole.ToArray(), written.ToArray());
    }

    [Fact]
    public void The_same_song_renders_the_same_samples()
    {
        Assert.Equal(Rendered.Samples, Synthesizer.Render(Short, 22050).Samples);
    }
}
