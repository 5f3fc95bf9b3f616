using System.Buffers.Binary;
using System.IO.Compression;

namespace Brivolt.Engine.Raylib.Text;

/// <summary>
/// Reads chosen square cells out of a sheet PNG (8-bit RGBA, not interlaced) without decoding the whole picture:
/// the scanlines stream through two row buffers and stop after the last row asked for, so a few cells cost a few
/// kilobytes instead of the sheet's 17 MiB of pixels. Needs no window.
/// </summary>
internal static class PngCellReader
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private const int BytesPerPixel = 4;

    /// <summary>
    /// The pixels (RGBA, row by row, <paramref name="stride"/> × <paramref name="stride"/>) of each cell asked for;
    /// cell (c, r) starts at pixel (c × stride, r × stride).
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not such a PNG, is cut short or damaged, or a cell lies outside it.</exception>
    public static Dictionary<EmojiCell, byte[]> ReadCells(Stream png, int stride, IReadOnlyCollection<EmojiCell> cells)
    {
        ArgumentNullException.ThrowIfNull(png);
        ArgumentNullException.ThrowIfNull(cells);
        var (width, height) = ReadHeader(png);
        var result = new Dictionary<EmojiCell, byte[]>();
        if (cells.Count == 0)
        {
            return result;
        }

        var byRow = cells.Distinct().GroupBy(c => c.Row).ToDictionary(g => g.Key, g => g.ToArray());
        foreach (var cell in byRow.Values.SelectMany(c => c))
        {
            if (cell.Column < 0 || cell.Row < 0 || (cell.Column + 1) * stride > width || (cell.Row + 1) * stride > height)
            {
                throw new InvalidDataException($"The cell at column {cell.Column}, row {cell.Row} lies outside the {width} × {height} sheet.");
            }

            result[cell] = new byte[stride * stride * BytesPerPixel];
        }

        var rowBytes = width * BytesPerPixel;
        var previous = new byte[rowBytes];
        var current = new byte[rowBytes];
        var lastLine = ((byRow.Keys.Max() + 1) * stride) - 1;
        using var pixels = new ZLibStream(new ImageDataStream(png), CompressionMode.Decompress);
        Span<byte> filter = stackalloc byte[1];
        for (var y = 0; y <= lastLine; y++)
        {
            try
            {
                pixels.ReadExactly(filter);
                pixels.ReadExactly(current);
            }
            catch (EndOfStreamException)
            {
                throw new InvalidDataException("The PNG's pixels end before its last row.");
            }

            Unfilter(filter[0], current, previous);
            if (byRow.TryGetValue(y / stride, out var rowCells))
            {
                var line = y % stride;
                foreach (var cell in rowCells)
                {
                    current.AsSpan(cell.Column * stride * BytesPerPixel, stride * BytesPerPixel)
                        .CopyTo(result[cell].AsSpan(line * stride * BytesPerPixel));
                }
            }

            (previous, current) = (current, previous);
        }

        return result;
    }

    private static (int Width, int Height) ReadHeader(Stream png)
    {
        Span<byte> head = stackalloc byte[8 + 8 + 13];
        try
        {
            png.ReadExactly(head);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("The file is too short to be a PNG.");
        }

        if (!head[..8].SequenceEqual(Signature) || !head.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new InvalidDataException("The file is not a PNG.");
        }

        var ihdr = head[16..];
        var width = BinaryPrimitives.ReadInt32BigEndian(ihdr);
        var height = BinaryPrimitives.ReadInt32BigEndian(ihdr[4..]);
        // Bit depth 8, colour type 6 (RGBA), compression 0, filter method 0, no interlacing.
        if (width <= 0 || height <= 0 || width > (1 << 16) || height > (1 << 16) || ihdr[8] != 8 || ihdr[9] != 6 || ihdr[10] != 0 || ihdr[11] != 0 || ihdr[12] != 0)
        {
            throw new InvalidDataException("The PNG is not a picture of 8-bit RGBA pixels without interlacing.");
        }

        png.ReadExactly(stackalloc byte[4]); // the header's CRC
        return (width, height);
    }

    /// <summary>Undoes a scanline's filter in place, against the line above (all zeros above the first).</summary>
    private static void Unfilter(byte type, Span<byte> line, ReadOnlySpan<byte> above)
    {
        switch (type)
        {
            case 0:
                break;
            case 1:
                for (var i = BytesPerPixel; i < line.Length; i++)
                    line[i] += line[i - BytesPerPixel];
                break;
            case 2:
                for (var i = 0; i < line.Length; i++)
                    line[i] += above[i];
                break;
            case 3:
                for (var i = 0; i < BytesPerPixel; i++)
                    line[i] += (byte)(above[i] >> 1);
                for (var i = BytesPerPixel; i < line.Length; i++)
                    line[i] += (byte)((line[i - BytesPerPixel] + above[i]) >> 1);
                break;
            case 4:
                for (var i = 0; i < BytesPerPixel; i++)
                    line[i] += above[i];
                for (var i = BytesPerPixel; i < line.Length; i++)
                    line[i] += Paeth(line[i - BytesPerPixel], above[i], above[i - BytesPerPixel]);
                break;
            default:
                throw new InvalidDataException($"The PNG has a scanline with the unknown filter {type}.");
        }
    }

    private static byte Paeth(byte left, byte up, byte upLeft)
    {
        var p = left + up - upLeft;
        var pa = Math.Abs(p - left);
        var pb = Math.Abs(p - up);
        var pc = Math.Abs(p - upLeft);
        return pa <= pb && pa <= pc ? left : pb <= pc ? up : upLeft;
    }

    /// <summary>The payloads of the PNG's IDAT chunks, one after another, as one stream (the zlib data).</summary>
    private sealed class ImageDataStream(Stream png) : Stream
    {
        private int _left;
        private bool _ended;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (_left == 0)
            {
                if (_ended || !NextImageChunk())
                {
                    return 0;
                }
            }

            var read = png.Read(buffer[..Math.Min(buffer.Length, _left)]);
            if (read == 0)
            {
                throw new InvalidDataException("The PNG is cut short.");
            }

            _left -= read;
            if (_left == 0)
            {
                png.ReadExactly(stackalloc byte[4]); // the chunk's CRC
            }

            return read;
        }

        /// <summary>Skips to the next IDAT chunk; false at IEND.</summary>
        private bool NextImageChunk()
        {
            Span<byte> head = stackalloc byte[8];
            while (true)
            {
                try
                {
                    png.ReadExactly(head);
                }
                catch (EndOfStreamException)
                {
                    throw new InvalidDataException("The PNG is cut short.");
                }

                var length = BinaryPrimitives.ReadInt32BigEndian(head);
                if (length < 0)
                {
                    throw new InvalidDataException("The PNG has a chunk of a negative length.");
                }

                if (head[4..].SequenceEqual("IDAT"u8))
                {
                    _left = length;
                    if (length == 0)
                    {
                        png.ReadExactly(stackalloc byte[4]);
                        continue;
                    }

                    return true;
                }

                if (head[4..].SequenceEqual("IEND"u8))
                {
                    _ended = true;
                    return false;
                }

                png.Seek(length + 4L, SeekOrigin.Current);
            }
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
