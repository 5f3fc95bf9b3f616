using Brivolt.Engine.UI;

namespace Brivolt.Engine.Tests;

public sealed class InputFieldTests
{
    // '|' marks the caret, '[' or ']' the other end of the selection.
    [Theory]
    [InlineData("ab|", "type:c", "abc|")]
    [InlineData("a|c", "type:b", "ab|c")]
    [InlineData("a[bc|", "type:X", "aX|")]
    [InlineData("ab|", "backspace", "a|")]
    [InlineData("|ab", "backspace", "|ab")]
    [InlineData("a|b", "delete", "a|")]
    [InlineData("ab|", "delete", "ab|")]
    [InlineData("[abc|", "backspace", "|")]
    [InlineData("a|bc]", "delete", "a|")]
    [InlineData("ab|", "left", "a|b")]
    [InlineData("|ab", "left", "|ab")]
    [InlineData("a|b", "right", "ab|")]
    [InlineData("ab|", "shift+left", "a|b]")]
    [InlineData("a|b]", "shift+left", "|ab]")]
    [InlineData("a|bc]", "left", "a|bc")]
    [InlineData("a|bc]", "right", "abc|")]
    [InlineData("ab|c", "home", "|abc")]
    [InlineData("a|bc", "end", "abc|")]
    [InlineData("ab|c", "shift+home", "|ab]c")]
    [InlineData("a|bc", "shift+end", "a[bc|")]
    [InlineData("a|bc", "selectall", "[abc|")]
    [InlineData("x💰|", "backspace", "x|")]
    [InlineData("x🗳️|y", "left", "x|🗳️y")]
    [InlineData("|🗳️y", "delete", "|y")]
    [InlineData("e\u0301|", "backspace", "|")]
    [InlineData("Hi 👨‍👩‍👧‍👦|", "backspace", "Hi |")]
    [InlineData("|🇫🇷🇩🇪", "delete", "|🇩🇪")]
    [InlineData("1️⃣👋🏽|", "shift+left", "1️⃣|👋🏽]")]
    [InlineData("a|🏳️‍🌈b", "right", "a🏳️‍🌈|b")]
    [InlineData("ab|", "type:a\nb\tc\u0007", "aba b c|")]
    public void Editing_keys_change_text_caret_and_selection(string before, string op, string after)
    {
        var (text, caret, anchor) = Decode(before);
        var state = new TextEditState(text, caret, anchor);
        var result = op switch
        {
            "backspace" => TextEditing.Backspace(state),
            "delete" => TextEditing.Delete(state),
            "left" => TextEditing.Left(state, false),
            "right" => TextEditing.Right(state, false),
            "shift+left" => TextEditing.Left(state, true),
            "shift+right" => TextEditing.Right(state, true),
            "home" => TextEditing.Home(state, false),
            "end" => TextEditing.End(state, false),
            "shift+home" => TextEditing.Home(state, true),
            "shift+end" => TextEditing.End(state, true),
            "selectall" => TextEditing.SelectAll(state),
            _ when op.StartsWith("type:", StringComparison.Ordinal) => TextEditing.Insert(state, op[5..]),
            _ => throw new ArgumentException(op),
        };

        Assert.Equal(after, Encode(result));
    }

    [Fact]
    public void The_character_limit_counts_characters_and_cuts_what_does_not_fit()
    {
        var state = TextEditState.AtEnd("ab");
        Assert.Equal("abc💰", TextEditing.Insert(state, "c💰de", characterLimit: 4).Text);
        Assert.Equal("ab", TextEditing.Insert(TextEditState.AtEnd("ab"), "x", characterLimit: 2).Text);
    }

    // A server that counts string length: an emoji is two code units and is never split.
    [Theory]
    [InlineData("ab", "c💰de", 5, "abc💰")]
    [InlineData("ab", "c💰de", 4, "abc")]
    [InlineData("abcd", "💰", 5, "abcd")]
    [InlineData("a💰", "é", 4, "a💰é")]
    public void The_length_limit_counts_code_units_and_keeps_whole_characters(string text, string typed, int limit, string expected) =>
        Assert.Equal(expected, TextEditing.Insert(TextEditState.AtEnd(text), typed, lengthLimit: limit).Text);

    [Fact]
    public void Keyboard_input_reaches_the_focused_field_with_clipboard_and_return()
    {
        using var t = new TestHost();
        var screen = t.Create("screen");
        screen.Rect.Fill();
        var field = UiFactory.CreateInputField(screen, "nameInput");
        field.Rect.Place(10, 10, 300, 50);
        var other = UiFactory.CreateInputField(screen, "other");
        other.Rect.Place(10, 100, 300, 50);
        var events = new List<string>();
        field.OnValueChanged.AddListener(v => events.Add("changed:" + v));
        field.OnEndEdit.AddListener(v => events.Add("end:" + v));
        field.OnSubmit.AddListener(v => events.Add("submit:" + v));
        var driver = new Testing.SceneDriver(t.Host);
        t.Host.Step();

        driver.PointerClick(50, 30);
        Assert.True(field.IsFocused);
        var next = t.Host.NextInput;
        next.AddTypedText("héllo 💰");
        t.Host.Step();
        next.AddKey(new KeyPress(EditKey.SelectAll));
        next.AddKey(new KeyPress(EditKey.Copy));
        next.AddKey(new KeyPress(EditKey.End));
        next.AddKey(new KeyPress(EditKey.Backspace, IsRepeat: true));
        next.AddKey(new KeyPress(EditKey.Paste));
        t.Host.Step();
        Assert.Equal("héllo héllo 💰", field.Text);
        Assert.Equal("héllo 💰", t.Host.Clipboard.GetText());

        next.ReturnPressed = true;
        t.Host.Step();

        Assert.False(field.IsFocused);
        Assert.Equal(["changed:héllo 💰", "changed:héllo ", "changed:héllo héllo 💰", "end:héllo héllo 💰", "submit:héllo héllo 💰"], events);

        driver.PointerClick(50, 120);
        Assert.True(other.IsFocused);
        next.AddTypedText("x");
        t.Host.Step();
        Assert.Equal("x", other.Text);
        Assert.Equal("héllo héllo 💰", field.Text);
    }

    [Fact]
    public void A_password_field_shows_dots_and_refuses_copy()
    {
        using var t = new TestHost();
        var field = UiFactory.CreateInputField(t.Create("screen"), "pass");
        field.IsPassword = true;
        field.Text = "s3cr💰t";
        field.ApplyKey(new KeyPress(EditKey.SelectAll));
        field.ApplyKey(new KeyPress(EditKey.Cut));

        Assert.Equal("•••••", field.DisplayText[..5]);
        Assert.Equal(6, field.DisplayText.Length);
        Assert.Equal(string.Empty, t.Host.Clipboard.GetText());
        Assert.Equal("s3cr💰t", field.Text);
    }

    [Fact]
    public void Setting_text_without_notify_and_non_interactable_fields_take_no_focus()
    {
        using var t = new TestHost();
        var field = UiFactory.CreateInputField(t.Create("screen"), "f");
        var changes = 0;
        field.OnValueChanged.AddListener(_ => changes++);
        field.SetTextWithoutNotify("quiet");
        field.Text = "loud";
        field.Text = "loud";
        field.Interactable = false;
        field.ActivateInputField();

        Assert.Equal(1, changes);
        Assert.False(field.IsFocused);
        Assert.Equal(4, field.CaretPosition);
    }

    private static (string Text, int Caret, int Anchor) Decode(string marked)
    {
        var caret = marked.IndexOf('|', StringComparison.Ordinal);
        var text = marked.Remove(caret, 1);
        var anchorMark = text.IndexOfAny(['[', ']']);
        if (anchorMark < 0)
        {
            return (text, caret, caret);
        }

        if (anchorMark < caret)
        {
            caret--;
        }

        return (text.Remove(anchorMark, 1), caret, anchorMark);
    }

    private static string Encode(TextEditState s)
    {
        if (!s.HasSelection)
        {
            return s.Text.Insert(s.Caret, "|");
        }

        var marks = s.Anchor < s.Caret
            ? s.Text.Insert(s.Caret, "|").Insert(s.Anchor, "[")
            : s.Text.Insert(s.Anchor, "]").Insert(s.Caret, "|");
        return marks;
    }

    // The headless measurer: 0.5 × size per character, 1.25 × size per line; at size 20 a character is 10 units.
    private static InputField FieldOn(TestHost t, float width, float height, bool multiLine = false)
    {
        var field = UiFactory.CreateInputField(t.Create("screen"), "field", fontSize: 20f);
        field.MultiLine = multiLine;
        field.Rect.Place(0, 0, width, height);
        t.Host.Step();
        field.ActivateInputField();
        return field;
    }

    private static void Press(InputField field, EditKey key, int times = 1, bool shift = false)
    {
        for (var i = 0; i < times; i++)
        {
            field.ApplyKey(new KeyPress(key, shift));
        }
    }

    [Fact]
    public void A_long_line_scrolls_only_as_far_as_the_caret_needs_and_back_at_home()
    {
        using var t = new TestHost();
        var field = FieldOn(t, 210, 45);
        var text = field.TextRect;

        field.TypeText(new string('a', 30));
        var end = field.View;
        Assert.Equal(300f - text.Width + 2f, end.Scroll);
        Assert.Equal(text.Right - 2f, end.CaretRect.X);
        Assert.Equal(new LayoutRect(text.X + 300f - end.Scroll, text.Y, 0f, 25f), end.CaretRect);

        // Inside the visible part the text stays put; the caret moves over it.
        Press(field, EditKey.Left, 5);
        Assert.Equal(end.Scroll, field.View.Scroll);
        Assert.Equal(end.CaretRect.X - 50f, field.View.CaretRect.X);

        Press(field, EditKey.Home);
        Assert.Equal((0f, text.X), (field.View.Scroll, field.View.CaretRect.X));
        Assert.Equal(text.X, field.View.TextOrigin.X);

        // The view follows the caret frame by frame, as the host brings it up to date before each draw.
        Press(field, EditKey.End);
        t.Host.Step();
        Press(field, EditKey.Left, 3, shift: true);
        Assert.Equal([new LayoutRect(text.X + 270f - end.Scroll, text.Y, 30f, 25f)], field.View.SelectionRects);

        // A narrower field after a layout pass scrolls further to keep the caret at its edge.
        field.Rect.Place(0, 0, 110, 45);
        t.Host.Step();
        Assert.Equal(field.TextRect.Right - 2f, field.View.CaretRect.X);
    }

    [Fact]
    public void A_password_caret_counts_dots_and_a_multi_line_caret_scrolls_down_to_the_last_line()
    {
        using var t = new TestHost();
        var password = FieldOn(t, 210, 45);
        password.IsPassword = true;
        password.TypeText("💰💰💰");
        Assert.Equal(password.TextRect.X + 30f, password.View.CaretRect.X);

        var notes = FieldOn(t, 210, 60, multiLine: true);
        var text = notes.TextRect;
        notes.TypeText("one two three four five six");
        var view = notes.View;
        Assert.Equal(2, view.Layout!.Lines.Count);
        Assert.Equal(text.Bottom - 2f, view.CaretRect.Bottom);
        Assert.Equal(text.Y - view.Scroll + view.Layout.Lines[1].Y, view.CaretRect.Y);
        Assert.True(view.Scroll > 0f);

        Press(notes, EditKey.Home);
        Assert.Equal((0f, text.Y, text.X), (notes.View.Scroll, notes.View.CaretRect.Y, notes.View.CaretRect.X));
    }

    [Fact]
    public void The_caret_blinks_on_engine_time_and_every_edit_shows_it_again()
    {
        using var t = new TestHost();
        var field = FieldOn(t, 210, 45);
        var seen = new List<bool> { field.CaretVisible };

        t.Host.AdvanceSeconds(InputField.CaretBlinkSeconds + 0.02);
        seen.Add(field.CaretVisible);
        field.TypeText("x");
        seen.Add(field.CaretVisible);
        t.Host.AdvanceSeconds((2 * InputField.CaretBlinkSeconds) + 0.02);
        seen.Add(field.CaretVisible);
        field.DeactivateInputField();
        seen.Add(field.CaretVisible);

        Assert.Equal([true, false, true, true, false], seen);
    }

    [Fact]
    public void A_caret_left_alone_stops_blinking_shown_until_the_next_edit()
    {
        using var t = new TestHost();
        var field = FieldOn(t, 210, 45);
        field.ActivateInputField();
        // Land in a hidden half of the blink, just past the time it stops.
        var hiddenHalf = (Math.Ceiling(InputField.CaretBlinkStopsAfterSeconds / InputField.CaretBlinkSeconds / 2) * 2 * InputField.CaretBlinkSeconds) + InputField.CaretBlinkSeconds + 0.02;
        t.Host.AdvanceSeconds(hiddenHalf);
        Assert.True(field.CaretVisible);
        t.Host.AdvanceSeconds(InputField.CaretBlinkSeconds);
        Assert.True(field.CaretVisible);

        field.TypeText("x");
        t.Host.AdvanceSeconds(InputField.CaretBlinkSeconds + 0.02);
        Assert.False(field.CaretVisible);
    }
}
