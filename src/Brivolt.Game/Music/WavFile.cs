using System.Buffers.Binary;

namespace Brivolt.Game.Music;

/// <summary>Writes 16-bit PCM WAV files and checks that one on disk is whole.</summary>
public static class WavFile
{
    private const int HeaderBytes = 44;
    private const int BytesPerSample = 2;

    public static void Write(Stream output, RenderedTrack track)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(track);
        var dataBytes = track.Samples.Length * BytesPerSample;
        var header = new byte[HeaderBytes];
        WriteHeader(header, track.SampleRate, dataBytes);
        output.Write(header);
        var buffer = new byte[8192];
        var used = 0;
        foreach (var sample in track.Samples)
        {
            BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(used), ToPcm16(sample));
            used += BytesPerSample;
            if (used == buffer.Length)
            {
                output.Write(buffer);
                used = 0;
            }
        }

        output.Write(buffer, 0, used);
    }

    /// <summary>A sample in -1..1 as a 16-bit value; anything beyond is held at the limit rather than wrapping round.</summary>
    public static short ToPcm16(float sample) =>
        (short)Math.Clamp((int)Math.Round(sample * short.MaxValue), short.MinValue + 1, short.MaxValue);

    /// <summary>True when <paramref name="path"/> is a WAV file of this writer's form holding exactly <paramref name="frames"/> stereo frames.</summary>
    public static bool IsComplete(string path, int sampleRate, int frames)
    {
        try
        {
            var info = new FileInfo(path);
            var dataBytes = (long)frames * RenderedTrack.Channels * BytesPerSample;
            if (!info.Exists || info.Length != HeaderBytes + dataBytes)
            {
                return false;
            }

            var expected = new byte[HeaderBytes];
            WriteHeader(expected, sampleRate, (int)dataBytes);
            var actual = new byte[HeaderBytes];
            using var stream = info.OpenRead();
            stream.ReadExactly(actual);
            return actual.AsSpan().SequenceEqual(expected);
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void WriteHeader(Span<byte> header, int sampleRate, int dataBytes)
    {
        const int channels = RenderedTrack.Channels;
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], sampleRate * channels * BytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], channels * BytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], BytesPerSample * 8);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
    }
}
