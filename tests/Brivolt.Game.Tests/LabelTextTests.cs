using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game.Tests;

public sealed class LabelTextTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>bold</b>", "<\u2060b>bold<\u2060/b>")]
    [InlineData("two\nlines\r\nthree", "two lines three")]
    [InlineData("a < b", "a <\u2060 b")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Plain_text_keeps_its_characters_but_no_markup_or_line_break(string? text, string expected)
    {
        var shown = LabelText.Plain(text);

        Assert.Equal(expected, shown);
        Assert.Equal(expected.Replace("\u2060", "", StringComparison.Ordinal), RichText.ToPlainText(shown).Replace("\u2060", "", StringComparison.Ordinal));
    }

    // The headless measurer gives 0.5 × size per character: a 100-wide label of size 20 holds 10 characters.
    [Theory]
    [InlineData("", "short", "", "short")]
    [InlineData("", "exactly10!", "", "exactly10!")]
    [InlineData("", "eleven char", "", "eleven ch…")]
    [InlineData("<b>", "a long buddy name", "</b> <size=12>(30 yo)</size>", "<b>a l…</b> <size=12>(30 yo)</size>")]
    [InlineData("with\n", "Maximiliano", "", "with\nMaximilia…")]
    [InlineData("a fixed part too wide", "", "", "a fixed part too wide")]
    [InlineData("", "ab👩‍👩‍👧cdefghijkl", "", "ab👩‍👩‍👧cdefgh…")]
    [InlineData("", "<b>x</b>yyyyyyyyy", "", "<\u2060b>x<\u2060/b…")]
    public void One_line_text_is_cut_with_an_ellipsis_to_fit_its_box(string prefix, string text, string suffix, string expected)
    {
        using var host = new HeadlessHost();
        var label = UiFactory.CreateLabel(host.Scenes.CreateObject("screen"), "label", "", 20f);
        label.Rect.Place(0f, 0f, 100f, 30f);

        LabelText.FitOneLine(label, prefix, text, suffix);

        Assert.Equal(expected, label.Text);
    }
}
