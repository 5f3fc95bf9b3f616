using Brivolt.Engine.Raylib.Text;

namespace Brivolt.Engine.Raylib.Tests;

/// <summary>Reading emoji cells out of the sheet's PNG without decoding it whole; no display needed.</summary>
public sealed class PngCellReaderTests
{
    private static readonly string Sheet = Path.Combine(FontLibrary.FindFontFolder()!, EmojiSet.SheetFile);
    private const int Stride = EmojiSet.CellStride;

    [Fact]
    public void Cells_from_the_first_a_middle_and_the_last_row_match_the_whole_decoded_sheet()
    {
        var image = Raylib_cs.Raylib.LoadImage(Sheet);
        try
        {
            var side = image.Width / Stride;
            EmojiCell[] cells = [new(0, 0), new(side / 2, side / 2), new(3, side / 2), new(side - 1, side - 1)];
            using var file = File.OpenRead(Sheet);
            var read = PngCellReader.ReadCells(file, Stride, cells);

            Assert.Equal(cells.Length, read.Count);
            foreach (var cell in cells)
            {
                var expected = new byte[Stride * Stride * 4];
                for (var y = 0; y < Stride; y++)
                {
                    for (var x = 0; x < Stride; x++)
                    {
                        var c = Raylib_cs.Raylib.GetImageColor(image, (cell.Column * Stride) + x, (cell.Row * Stride) + y);
                        var at = ((y * Stride) + x) * 4;
                        (expected[at], expected[at + 1], expected[at + 2], expected[at + 3]) = (c.R, c.G, c.B, c.A);
                    }
                }

                Assert.True(expected.AsSpan().SequenceEqual(read[cell]), $"cell {cell} differs from the decoded sheet");
            }

            // The cells hold pictures, not only transparent borders.
            Assert.Contains(read.Values, pixels => pixels.Any(b => b != 0));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public static TheoryData<string> Damages => ["not a png", "cut short", "not rgba", "cell outside"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_sheet_or_a_cell_outside_it_is_a_clear_error(string damage)
    {
        var bytes = File.ReadAllBytes(Sheet);
        var cell = new EmojiCell(1, 40);
        switch (damage)
        {
            case "not a png":
                bytes = "GIF89a and then some bytes that are no picture"u8.ToArray();
                break;
            case "cut short":
                bytes = bytes[..(bytes.Length / 3)];
                break;
            case "not rgba":
                bytes[8 + 8 + 9] = 2; // the header's colour type: RGB
                break;
            default:
                cell = new EmojiCell(0, 1000);
                break;
        }

        using var stream = new MemoryStream(bytes);
        var error = Assert.Throws<InvalidDataException>(() => PngCellReader.ReadCells(stream, Stride, [cell]));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }
}
