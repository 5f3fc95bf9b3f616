/*
 * Checks the rectangles, scroll offsets and text lines that layout produces, using exact numbers.
 * The scene tests build a tree in a TestHost, run RefreshLayout or a host step, and then read
 * WorldRect, which is in screen units with y growing downwards. The text test calls TextLayout
 * directly, with a measurer that gives each character the same advance, so the expected wraps can
 * be worked out by hand.
 */
using Brivolt.Engine.UI;

namespace Brivolt.Engine.Tests;

public sealed class LayoutTests
{
    [Fact]
    public void Rectangles_follow_anchors_pivot_position_and_size()
    {
        using var t = new TestHost();
        var parent = t.Create("parent");
        parent.Rect.Place(50, 100, 200, 300);
        var filled = t.Create("filled", parent);
        // The insets run left, top, right, bottom: x is 50 + 10, y is 100 + 20, width is 200 - 10
        // - 30 = 160 and height is 300 - 20 - 40 = 240.
        filled.Rect.Fill(10, 20, 30, 40);
        var centred = t.Create("centred", parent);
        // Centring splits the spare room evenly: x is 50 + (200 - 40) / 2 = 130 and y is 100 +
        // (300 - 20) / 2 = 240.
        centred.Rect.Center(40, 20);
        var top = t.Create("top", parent);
        top.Rect.StretchTop(5, 30);

        t.Host.Ui.RefreshLayout();

        Assert.Equal(new LayoutRect(60, 120, 160, 240), filled.Rect.WorldRect);
        Assert.Equal(new LayoutRect(130, 240, 40, 20), centred.Rect.WorldRect);
        Assert.Equal(new LayoutRect(50, 105, 200, 30), top.Rect.WorldRect);
        // Height gives the final size even on a rectangle stretched between its parent's edges,
        // and WorldRect is read after another refresh.
        filled.Rect.Height = 100;
        t.Host.Ui.RefreshLayout();
        Assert.Equal(100, filled.Rect.WorldRect.Height);
    }

    [Fact]
    public void Margins_above_rows_add_to_the_spacing_and_columns_split_a_row_with_gaps()
    {
        using var t = new TestHost();
        var column = t.Create("column");
        column.Rect.StretchTop(0, 0);
        column.AddComponent<VerticalLayout>(l => l.Spacing = 2);
        column.AddComponent<ContentSizeFitter>();
        // Adds a row whose top margin comes on top of the layout's spacing instead of replacing
        // it.
        SceneObject Row(string name, float height, float above)
        {
            var row = t.Create(name, column);
            row.AddComponent<LayoutElement>(e =>
            {
                e.PreferredHeight = height;
                e.MarginTop = above;
            });
            return row;
        }

        // The first row starts at its margin, 10, and ends at 30. The second starts at 30 + 2
        // spacing + 4 margin = 36 and ends at 66, which the size fitter makes the column's height.
        var first = Row("first", 20, above: 10);
        var second = Row("second", 30, above: 4);
        var cells = Enumerable.Range(0, 3).Select(i => t.Create($"cell{i}", second)).ToList();
        for (var i = 0; i < cells.Count; i++)
        {
            // Two gaps of 15 leave 450 - 30 = 420, so a cell is 140 wide and the next one starts
            // 155 further right.
            cells[i].Rect.Columns(i, 3, gap: 15);
        }

        t.Host.Ui.RefreshLayout();

        Assert.Equal(new LayoutRect(0, 10, 450, 20), first.Rect.WorldRect);
        Assert.Equal(new LayoutRect(0, 36, 450, 30), second.Rect.WorldRect);
        Assert.Equal(66, column.Rect.WorldRect.Height);
        Assert.Equal([new LayoutRect(0, 36, 140, 30), new LayoutRect(155, 36, 140, 30), new LayoutRect(310, 36, 140, 30)], cells.Select(c => c.Rect.WorldRect));
    }

    [Fact]
    public void A_vertical_layout_stacks_active_children_by_their_layout_elements()
    {
        using var t = new TestHost();
        var list = t.Create("list");
        list.Rect.Place(0, 0, 300, 400);
        list.AddComponent<VerticalLayout>(l =>
        {
            l.Spacing = 10;
            l.PaddingTop = 5;
            l.PaddingLeft = 4;
            l.PaddingRight = 6;
        });
        var a = Child("a", preferred: 80);
        var hidden = Child("hidden", preferred: 50);
        // An inactive child takes up neither its height nor a spacing gap, so b follows a directly
        // at 5 + 80 + 10 = 95.
        hidden.SetActive(false);
        var b = Child("b", preferred: 40);
        var free = Child("free", preferred: 999);
        // An ignored child keeps the rectangle placed by hand. Were it stacked, its height of 999
        // would push the flexible row out of the list.
        free.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        free.Rect.Place(1, 2, 3, 4);
        var flexible = Child("flexible", preferred: 10);
        // The one row with a flexible share takes what is left: it starts at 95 + 40 + 10 = 145
        // and reaches the list's bottom at 400.
        flexible.GetComponent<LayoutElement>()!.FlexibleHeight = 1;

        t.Host.Ui.RefreshLayout();

        Assert.Equal(new LayoutRect(4, 5, 290, 80), a.Rect.WorldRect);
        Assert.Equal(new LayoutRect(4, 95, 290, 40), b.Rect.WorldRect);
        Assert.Equal(new LayoutRect(1, 2, 3, 4), free.Rect.WorldRect);
        Assert.Equal(145f, flexible.Rect.WorldRect.Y);
        Assert.Equal(400f - 145f, flexible.Rect.WorldRect.Height);

        // Showing a hidden child makes room for it in the next pass.
        hidden.SetActive(true);
        // A normal frame also runs layout, so no explicit refresh is needed. The shown child takes
        // y 95 and moves b to 95 + 50 + 10 = 155.
        t.Host.Step();
        Assert.Equal(95f, hidden.Rect.WorldRect.Y);
        Assert.Equal(155f, b.Rect.WorldRect.Y);

        // Equal minimum and preferred heights with no flexible share fix the row's height, unless
        // the test changes the element afterwards.
        SceneObject Child(string name, float preferred)
        {
            var o = t.Create(name, list);
            o.AddComponent<LayoutElement>(e =>
            {
                e.MinHeight = preferred;
                e.PreferredHeight = preferred;
                e.FlexibleHeight = 0;
            });
            return o;
        }
    }

    [Fact]
    public void A_growing_label_in_a_scroll_view_has_its_new_size_after_an_immediate_refresh()
    {
        using var t = new TestHost();
        var screen = t.Create("screen");
        screen.Rect.Fill();
        var scroll = UiFactory.CreateScrollView(screen, "chat", spacing: 0);
        scroll.Rect.Place(0, 0, 206, 100);
        var text = UiFactory.CreateLabel(scroll.Content!, "chatText", string.Empty, 20f);
        // The fitter makes the label's own height follow its text, which in turn drives the height
        // of the scroll content.
        text.SceneObject.AddComponent<ContentSizeFitter>();
        t.Host.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        // 194 units wide at 10 per character: 19 characters a line; each line is 25 high.
        text.Text = string.Join("\n", Enumerable.Range(1, 8).Select(i => $"<b>line</b> {i}"));
        // The refresh comes before the jump to the bottom, so position 0 is worked out against the
        // grown content and not against the empty label.
        t.Host.Ui.RefreshLayout();
        scroll.VerticalNormalizedPosition = 0f;

        Assert.Equal(8 * 25f, text.Rect.WorldRect.Height);
        // The 12 units beyond the text are the content's padding. The bottom offset is then 212 -
        // 100 = 112.
        Assert.Equal(8 * 25f + 12f, scroll.ContentHeight);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        Assert.Equal(scroll.ContentHeight - 100f, scroll.ScrollOffset);
    }

    [Fact]
    public void Labels_wrap_at_spaces_and_break_long_words()
    {
        // At 10 units per character a line holds ten. "one two " has eight, so "three" moves down,
        // and the twelve-letter word starts its own line and is cut after ten letters.
        var layout = TextLayout.Build(
            RichText.Parse("one two <b>three</b> abcdefghijkl"),
            FixedAdvanceMeasurer.Instance,
            new TextStyleDefaults(20f, Color.White),
            100f,
            wrap: true,
            TextAnchor.UpperCenter);

        Assert.Equal(["one two ", "three ", "abcdefghij", "kl"], layout.Lines.Select(l => string.Concat(l.Spans.Select(s => s.Text))));
        Assert.Equal(4 * 25f, layout.Height);
        var three = layout.Lines[1].Spans[0];
        Assert.Equal(FontStyle.Bold, three.Style);
        // The space after "three" does not count towards the centred width: five letters are 50
        // wide, which puts the span at x 25.
        Assert.Equal((100f - 50f) / 2f, three.X);
    }
}
