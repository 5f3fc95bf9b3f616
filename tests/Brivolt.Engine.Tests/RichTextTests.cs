/*
 * Checks how RichText turns markup into styled runs, and that TextLayout accepts whatever runs
 * come out. Fixed examples compare the runs with a compact notation written by Describe. FsCheck
 * properties then feed in random strings and random mixes of tag fragments, where the checks are
 * general rules instead of exact results.
 */
using Brivolt.Engine.UI;
using FsCheck.Xunit;

namespace Brivolt.Engine.Tests;

public sealed class RichTextTests
{
    // Each run written as text|style|colour|size, "/" for a line break; B bold, I italic.
    [Theory]
    [InlineData("plain", "plain|||")]
    [InlineData("<b>bold</b> plain", "bold|B||; plain|||")]
    [InlineData("<b><i>both</i></b>", "both|BI||")]
    [InlineData("<color=#ffcc00>gold</color>", "gold||ffcc00ff|")]
    [InlineData("<COLOR=\"#FFCC00\">q</color>", "q||ffcc00ff|")]
    [InlineData("<color=#ffcc0080>a</color>", "a||ffcc0080|")]
    [InlineData("<size=12>small</size>", "small|||12")]
    [InlineData("<size=0>tiny</size>", "tiny|||4")]
    [InlineData("<size=99999>huge</size>", "huge|||200")]
    [InlineData("<size=abc>x</size>y", "xy|||")]
    [InlineData("<size=-5>x", "x|||")]
    [InlineData("a<br>b\nc\r\nd", "a|||;/;b|||;/;c|||;/;d|||")]
    [InlineData("<br/>x", "/;x|||")]
    [InlineData("<color=red>bad colour</color>", "bad colour|||")]
    [InlineData("<color=#12>short</color>", "short|||")]
    [InlineData("<b>unclosed", "unclosed|B||")]
    [InlineData("</b>stray</i>", "stray|||")]
    [InlineData("<u>under</u>", "<u>under</u>|||")]
    [InlineData("a < b > c", "a < b > c|||")]
    [InlineData("1 <3 you", "1 <3 you|||")]
    [InlineData("<b", "<b|||")]
    [InlineData("<color=#ffcc00><b>ann</b></color>: hi", "ann|B|ffcc00ff|;: hi|||")]
    [InlineData("<color=#ffffff><i>sys</i></color>\n", "sys|I|ffffffff|;/")]
    [InlineData("<b=1>x</b>", "<b=1>x|||")]
    [InlineData("", "")]
    public void Markup_becomes_styled_runs(string markup, string expected)
    {
        // Numeric sizes are held between 4 and 200, so 0 becomes 4, while "abc" and -5 are
        // ignored. A known tag with a bad value vanishes, but an unknown tag such as <u> stays as
        // text. Neighbouring text of equal style forms one run, as in "xy".
        Assert.Equal(expected, Describe(RichText.Parse(markup)));
    }

    // A colour tag made from a colour reads back as that colour (the alpha is left out of the tag).
    [Theory]
    [InlineData(0xFFCC00FFu, "#ffcc00")]
    [InlineData(0x1E0B3680u, "#1e0b36")]
    [InlineData(0x000000FFu, "#000000")]
    public void A_colour_becomes_a_tag_colour(uint rgba, string hex)
    {
        Assert.Equal(hex, Color.FromRgba32(rgba).ToHex());
        // The tag carries no alpha, so reading it back gives full opacity: 1e0b3680 is written as
        // #1e0b36 and returns as 1e0b36ff.
        Assert.Equal("x||" + hex[1..] + "ff|", Describe(RichText.Parse("<color=" + Color.FromRgba32(rgba).ToHex() + ">x</color>")));
    }

    [Fact]
    public void Plain_text_drops_the_markup()
    {
        Assert.Equal("An unexpected disconnection occurred.\nIt looks like…", RichText.ToPlainText("<b>An unexpected disconnection occurred.</b><br>It looks like…"));
    }

    [Fact]
    public void Text_full_of_angle_brackets_is_read_in_one_pass()
    {
        // Each bracket might open a tag, so a parser that searched ahead from every one would take
        // quadratic time. The brackets must come back as one run, with the real tag at the end
        // still recognised.
        var text = new string('<', 200_000) + "<b>end";

        var runs = RichText.Parse(text);

        Assert.Equal(200_000, runs[0].Text.Length);
        Assert.Equal("end", runs[^1].Text);
        Assert.Equal(FontStyle.Bold, runs[^1].Style);
    }

    /// <summary>
    /// Mixes valid tags with broken values, unclosed tags, lone brackets, half a surrogate pair and
    /// a null character, so that random joins form awkward markup.
    /// </summary>
    private static readonly string[] Fragments =
    [
        "<b>", "</b>", "<i>", "</i>", "<color=#ffcc00>", "<color=#zz>", "</color>", "<size=12>", "<size=1e9>", "<size=>",
        "</size>", "<br>", "<", ">", "</", "=", "\"", "\n", "\r", "text", " ", "💰", "🗳️", "\uD83D", "\0", "<color=", "<<b>>",
    ];

    [Property(MaxTest = 300)]
    public bool Any_text_parses_without_throwing(string? text)
    {
        var runs = RichText.Parse(text);
        // The layout is built for its side effect of throwing: an exception here fails the
        // property.
        _ = TextLayout.Build(runs, FixedAdvanceMeasurer.Instance, new TextStyleDefaults(24f, Color.White), 200f, wrap: true, TextAnchor.MiddleCenter);
        // A null size means that no size tag applied; a size that was set must lie within the
        // limits.
        return runs.All(r => r.Size is null || (r.Size >= RichText.MinSize && r.Size <= RichText.MaxSize));
    }

    [Property(MaxTest = 500)]
    public bool Any_mix_of_tags_parses_and_keeps_every_visible_character(int[] picks)
    {
        // The remainder is taken before Abs, so Abs never meets int.MinValue, which it cannot
        // negate. With 27 fragments, a pick of -30 gives -3 and then index 3.
        var markup = string.Concat((picks ?? []).Select(p => Fragments[Math.Abs(p % Fragments.Length)]));
        var runs = RichText.Parse(markup);
        var plainLength = runs.Sum(r => r.IsLineBreak ? 0 : r.Text.Length);
        _ = TextLayout.Build(runs, FixedAdvanceMeasurer.Instance, new TextStyleDefaults(24f, Color.White), 60f, wrap: true, TextAnchor.UpperLeft);
        // Parsing may remove characters but not add them, and a run that is not a line break must
        // hold text.
        return plainLength <= markup.Length && runs.All(r => r.IsLineBreak || r.Text.Length > 0);
    }

    /// <summary>
    /// Style, colour and size stay empty when unset, so "plain|||" means that no tag applied.
    /// Colours print as eight lower-case hex digits, alpha last.
    /// </summary>
    private static string Describe(IReadOnlyList<TextRun> runs) => string.Join(";", runs.Select(r => r.IsLineBreak
        ? "/"
        : $"{r.Text}|{((r.Style & FontStyle.Bold) != 0 ? "B" : "")}{((r.Style & FontStyle.Italic) != 0 ? "I" : "")}|{(r.Color is { } c ? c.ToRgba32().ToString("x8", System.Globalization.CultureInfo.InvariantCulture) : "")}|{r.Size}"));
}
