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
}
