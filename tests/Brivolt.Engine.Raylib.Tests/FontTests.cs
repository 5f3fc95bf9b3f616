using Brivolt.Engine.Raylib.Text;
using Brivolt.Engine.UI;

namespace Brivolt.Engine.Raylib.Tests;

/// <summary>The shipped fonts and the measurer built on them; no display needed.</summary>
public sealed class FontTests
{
    private static readonly FontLibrary Fonts = (FontLibrary)WindowFonts.LoadMeasurer();

    [Theory]
    [InlineData("💰⭐🗳⚠❌✅🔄📩🏆👤🎉⏱🔊🥇👑🔥💬🔒")]
    [InlineData("àáâãäåæçèéêëìíîïðñòóôõöøùúûüýþÿÀÉÎÕÜßŁłŒœŠšŽžŐőŰűĞğİıȘșȚț")]
    [InlineData("–—‘’“”„…•€£¥©®™°±×÷←→↑↓★☆♪✔✖·¿¡")]
    public void Every_character_the_game_shows_has_a_glyph_in_some_face(string text)
    {
        Assert.Empty(Fonts.MissingCharacters(text));
        foreach (var style in new[] { FontStyle.Regular, FontStyle.Bold, FontStyle.Italic, FontStyle.Bold | FontStyle.Italic })
        {
            foreach (var rune in text.EnumerateRunes())
            {
                Assert.True(Fonts.Advance(rune.Value, 20f, style) > 0f, $"{rune} has no width in {style}");
            }
        }
    }

    [Fact]
    public void Letters_come_from_the_styled_face_and_emoji_from_the_symbol_face()
    {
        Assert.Equal(0, Fonts.FaceFor('é', FontStyle.Regular));
        Assert.Equal(1, Fonts.FaceFor('é', FontStyle.Bold));
        Assert.Equal(2, Fonts.FaceFor('é', FontStyle.Italic));
        Assert.Equal(3, Fonts.FaceFor('é', FontStyle.Bold | FontStyle.Italic));
        Assert.Equal(FontLibrary.SymbolFace, Fonts.FaceFor(char.ConvertToUtf32("💰", 0), FontStyle.Bold));
        Assert.Equal(-1, Fonts.FaceFor(0xE000, FontStyle.Regular));
        Assert.Equal(["U+E000"], Fonts.MissingCharacters("a\uE000b\uE000"));
    }

    [Fact]
    public void The_emoji_presentation_selector_and_joiners_take_no_room()
    {
        Assert.Equal(Fonts.MeasureWidth("🗳", 20f, FontStyle.Regular), Fonts.MeasureWidth("🗳\uFE0F", 20f, FontStyle.Regular));
        Assert.Equal(Fonts.MeasureWidth("⚠", 20f, FontStyle.Regular), Fonts.MeasureWidth("⚠\uFE0F\u200D", 20f, FontStyle.Regular));
    }

    [Fact]
    public void Widths_follow_the_font_and_scale_with_the_size()
    {
        var narrow = Fonts.MeasureWidth("iiii", 20f, FontStyle.Regular);
        var wide = Fonts.MeasureWidth("WWWW", 20f, FontStyle.Regular);
        Assert.True(wide > 2.5f * narrow);
        Assert.True(Fonts.MeasureWidth("Brivolt", 20f, FontStyle.Bold) > Fonts.MeasureWidth("Brivolt", 20f, FontStyle.Regular));
        Assert.Equal(2f * Fonts.MeasureWidth("Brivolt", 20f, FontStyle.Regular), Fonts.MeasureWidth("Brivolt", 40f, FontStyle.Regular), 3);
        // DejaVu's line: (ascent 1901 + descent 483) / 2048 em.
        Assert.Equal(20f * 2384f / 2048f, Fonts.LineHeight(20f), 3);
        // A lone surrogate measures as the replacement mark instead of failing.
        Assert.True(Fonts.MeasureWidth("a\uD83D", 20f, FontStyle.Regular) > Fonts.MeasureWidth("a", 20f, FontStyle.Regular));
    }

    [Fact]
    public void Wrapped_rich_text_fits_the_width_it_was_wrapped_to()
    {
        var runs = RichText.Parse("<b>Welcome</b>, <color=#ffcc00>Zoë</color>! You have <size=30>💰 120</size> points. <i>Vote</i> 🗳️ for the best acronym ⭐ before the clock runs out. Supercalifragilisticexpialidocious");
        foreach (var width in new[] { 120f, 200f, 418f })
        {
            var layout = TextLayout.Build(runs, Fonts, new TextStyleDefaults(20f, Color.White), width, wrap: true, TextAnchor.UpperLeft);
            Assert.True(layout.Lines.Count > 1);
            Assert.All(layout.Lines, line => Assert.True(line.Width <= width + 0.01f, $"a line is {line.Width} wide in {width}"));
        }
    }

    [Fact]
    public void A_damaged_or_missing_font_is_a_clear_error()
    {
        var folder = Directory.CreateTempSubdirectory("brivolt-fonts-");
        try
        {
            var bad = Path.Combine(folder.FullName, FontLibrary.RegularFile);
            File.WriteAllBytes(bad, [0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, (byte)'c', (byte)'m', (byte)'a', (byte)'p', 0, 0, 0, 0, 0x7F, 0xFF, 0xFF, 0xFF]);
            Assert.Throws<InvalidDataException>(() => TrueTypeFile.Load(bad));
            File.WriteAllBytes(bad, [1, 2, 3]);
            Assert.Throws<InvalidDataException>(() => TrueTypeFile.Load(bad));
            Assert.Throws<InvalidDataException>(() => FontLibrary.Load(folder.FullName));
            File.Delete(bad);
            var missing = Assert.Throws<FileNotFoundException>(() => FontLibrary.Load(folder.FullName));
            Assert.Contains(folder.FullName, missing.Message, StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
