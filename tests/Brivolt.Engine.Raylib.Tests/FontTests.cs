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
    public void Each_of_the_game_emoji_read_ahead_is_one_picture_of_the_sheet()
    {
        foreach (var rune in GlyphCache.GameEmoji.EnumerateRunes())
        {
            Assert.Single(Fonts.Emoji!.CellsIn(rune + "\uFE0F"));
        }

        Assert.Equal(2, Fonts.Emoji!.CellsIn("a👨‍👩‍👧‍👦 b🇫🇷!").Count);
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
        Assert.Equal(Fonts.MeasureWidth("⚠", 20f, FontStyle.Regular), Fonts.MeasureWidth("⚠\u200D", 20f, FontStyle.Regular));
        Assert.Equal(Fonts.MeasureWidth("💰", 20f, FontStyle.Regular), Fonts.MeasureWidth("💰\uFE0F\uFE0F", 20f, FontStyle.Regular));
        Assert.Equal(Fonts.MeasureWidth("ab", 20f, FontStyle.Regular), Fonts.MeasureWidth("a\uFE0F\u200Db", 20f, FontStyle.Regular));
    }

    // Text, what is drawn (E: a colour emoji, T: a character from a face) and how many characters editing sees; the
    // width is one line-high square per emoji and the faces' advances for the rest.
    [Theory]
    [InlineData("💰", "E", 1)]
    [InlineData("⭐", "E", 1)]
    [InlineData("🗳️", "E", 1)]
    [InlineData("🗳", "T", 1)]  // text by default without its selector
    [InlineData("❤️", "E", 1)]
    [InlineData("❤", "T", 1)]
    [InlineData("✔", "T", 1)]  // the toggle's check mark stays a dark letter
    [InlineData("⭐\uFE0E", "T", 1)]  // the text selector asks for the outline
    [InlineData("👋🏽", "E", 1)]  // a skin tone
    [InlineData("👨‍👩‍👧‍👦", "E", 1)]  // a ZWJ family
    [InlineData("🏳️‍🌈", "E", 1)]  // ZWJ with a selector inside
    [InlineData("🏳\u200D🌈", "E", 1)]  // ... typed without it
    [InlineData("🇫🇷", "E", 1)]  // a flag
    [InlineData("🇫🇷🇩🇪", "EE", 2)]
    [InlineData("🏴󠁧󠁢󠁳󠁣󠁴󠁿", "E", 1)]  // a tag sequence (Scotland)
    [InlineData("1️⃣", "E", 1)]  // a keycap
    [InlineData("#\u20E3", "E", 1)]  // ... without its selector
    [InlineData("1", "T", 1)]
    [InlineData("🐶\u200D🐱", "EE", 1)]  // a sequence the set lacks falls apart into pictures it has
    [InlineData("Hi 👋🏽!", "TTTET", 5)]
    [InlineData("❌ Login Failed:", "ETTTTTTTTTTTTTT", 15)]
    [InlineData("a\uE000b", "TTT", 3)]  // no face and no picture: the replacement mark
    public void Emoji_sequences_are_one_glyph_a_line_high_and_everything_else_comes_from_the_faces(string text, string kinds, int characters)
    {
        const float size = 20f;
        var glyphs = new List<Glyph>();
        foreach (var glyph in Fonts.Glyphs(text, size, FontStyle.Regular))
        {
            if (!glyph.IsBlank || glyph.CodePoint == ' ')
            {
                glyphs.Add(glyph);
            }
        }

        Assert.Equal(kinds, string.Concat(glyphs.Select(g => g.Emoji is null ? "T" : "E")));
        var expected = 0f;
        foreach (var glyph in glyphs)
        {
            expected += glyph.Emoji is null ? Fonts.Advance(glyph.CodePoint, size, FontStyle.Regular) : Fonts.LineHeight(size);
        }

        Assert.Equal(expected, Fonts.MeasureWidth(text, size, FontStyle.Regular), 3);

        // Editing and wrapping see each picture as one character (a ZWJ sequence that falls apart stays one).
        Assert.Equal(characters, TextEditing.CountCharacters(text.Replace("\uFE0E", "", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_emoji_at_a_wrap_point_moves_whole_to_the_next_line_and_a_row_of_them_breaks_between_pictures()
    {
        const string family = "👨‍👩‍👧‍👦";
        var defaults = new TextStyleDefaults(20f, Color.White);
        var emoji = Fonts.LineHeight(20f);
        var word = Fonts.MeasureWidth("Votes", 20f, FontStyle.Regular);

        // "Votes 👨‍👩‍👧‍👦 tonight" in a box a little wider than "Votes ": the family starts the second line.
        var box = word + Fonts.MeasureWidth(" ", 20f, FontStyle.Regular) + (emoji / 2f);
        var layout = TextLayout.Build(RichText.Parse($"Votes {family} tonight"), Fonts, defaults, box, wrap: true, TextAnchor.UpperLeft);
        Assert.Equal(["Votes ", family + " ", "tonight"], layout.Lines.Select(l => string.Concat(l.Spans.Select(s => s.Text))));
        Assert.Equal(emoji, layout.Lines[1].Width, 3);

        // Three families and a flag with no space, in a box two pictures wide: two per line, never a piece of one.
        layout = TextLayout.Build(RichText.Parse($"{family}{family}{family}🇫🇷"), Fonts, defaults, (2f * emoji) + 1f, wrap: true, TextAnchor.UpperLeft);
        Assert.Equal([family + family, family + "🇫🇷"], layout.Lines.Select(l => string.Concat(l.Spans.Select(s => s.Text))));
        Assert.All(layout.Lines, line => Assert.Equal(2f * emoji, line.Width, 3));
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

            // Fonts without the emoji sheet: Symbola draws the emoji, as wide as its outlines.
            foreach (var file in Directory.GetFiles(Fonts.Folder, "*.ttf"))
            {
                File.Copy(file, Path.Combine(folder.FullName, Path.GetFileName(file)), overwrite: true);
            }

            var outlines = FontLibrary.Load(folder.FullName);
            Assert.Null(outlines.Emoji);
            Assert.Equal(outlines.Advance(char.ConvertToUtf32("💰", 0), 20f, FontStyle.Regular), outlines.MeasureWidth("💰", 20f, FontStyle.Regular));

            // A damaged index is an error naming its line.
            File.Copy(Path.Combine(Fonts.Folder, EmojiSet.SheetFile), Path.Combine(folder.FullName, EmojiSet.SheetFile));
            File.WriteAllLines(Path.Combine(folder.FullName, EmojiSet.IndexFile), ["# index", "1F4B0 3 4", "1F4B0-ZZ 1 2"]);
            var damaged = Assert.Throws<InvalidDataException>(() => FontLibrary.Load(folder.FullName));
            Assert.Contains("Line 3", damaged.Message, StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
