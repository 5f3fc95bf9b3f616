using System.Buffers.Binary;

namespace Brivolt.Game.Music;

/// <summary>Writes 16-bit PCM WAV files and checks that one on disk is whole.</summary>
public static class WavFile
{
    private const int HeaderBytes = 44;
    private const int BytesPerSample = 2;

    /// <summary>Writes the header of a file of <paramref name="frames"/> stereo frames; <see cref="WriteSamples"/> writes them.</summary>
    public static void WriteHeader(Stream output, int sampleRate, int frames)
    {
        ArgumentNullException.ThrowIfNull(output);
        Span<byte> header = stackalloc byte[HeaderBytes];
        WriteHeader(header, sampleRate, frames * RenderedTrack.Channels * BytesPerSample);
        output.Write(header);
    }

    /// <summary>Writes samples (interleaved left/right) as 16-bit PCM.</summary>
    public static void WriteSamples(Stream output, ReadOnlySpan<float> samples)
    {
        ArgumentNullException.ThrowIfNull(output);
        Span<byte> buffer = stackalloc byte[8192];
        var used = 0;
        foreach (var sample in samples)
        {
            BinaryPrimitives.WriteInt16LittleEndian(buffer[used..], ToPcm16(sample));
            used += BytesPerSample;
            if (used == buffer.Length)
            {
                output.Write(buffer);
                used = 0;
            }
        }

        output.Write(buffer[..used]);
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
