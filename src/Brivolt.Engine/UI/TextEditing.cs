using System.Globalization;
using System.Text;

namespace Brivolt.Engine.UI;

/// <summary>
/// The editing operations of an input field as pure functions. The caret moves by user-perceived characters
/// (an emoji with its variation selector, a letter with its accents), never into the middle of one.
/// </summary>
public static class TextEditing
{
    /// <summary>Replaces the selection (or inserts at the caret) with <paramref name="input"/>, after dropping control characters (and line breaks unless <paramref name="multiLine"/>) and cutting it to fit <paramref name="characterLimit"/> characters and <paramref name="lengthLimit"/> UTF-16 code units (0: no limit), whole characters only.</summary>
    public static TextEditState Insert(TextEditState state, string input, int characterLimit = 0, bool multiLine = false, int lengthLimit = 0)
    {
        var clean = Clean(input, multiLine);
        var start = state.SelectionStart;
        var kept = state.Text.Remove(start, state.SelectionEnd - start);
        if (characterLimit > 0)
        {
            var room = characterLimit - CountCharacters(kept);
            clean = room <= 0 ? string.Empty : TakeCharacters(clean, room);
        }

        if (lengthLimit > 0)
        {
            clean = TakeLength(clean, lengthLimit - kept.Length);
        }

        if (clean.Length == 0 && !state.HasSelection)
        {
            return state;
        }

        var text = kept.Insert(start, clean);
        var caret = start + clean.Length;
        return new TextEditState(text, caret, caret);
    }

    /// <summary>Deletes the selection, or the character before the caret.</summary>
    public static TextEditState Backspace(TextEditState state)
    {
        if (state.HasSelection)
        {
            return DeleteSelection(state);
        }

        if (state.Caret == 0)
        {
            return state;
        }

        var previous = PreviousBoundary(state.Text, state.Caret);
        return new TextEditState(state.Text.Remove(previous, state.Caret - previous), previous, previous);
    }

    /// <summary>Deletes the selection, or the character after the caret.</summary>
    public static TextEditState Delete(TextEditState state)
    {
        if (state.HasSelection)
        {
            return DeleteSelection(state);
        }

        if (state.Caret >= state.Text.Length)
        {
            return state;
        }

        var next = NextBoundary(state.Text, state.Caret);
        return new TextEditState(state.Text.Remove(state.Caret, next - state.Caret), state.Caret, state.Caret);
    }

    /// <summary>Caret one character left; with <paramref name="extend"/> the selection grows, otherwise a selection collapses to its start.</summary>
    public static TextEditState Left(TextEditState state, bool extend)
    {
        if (!extend && state.HasSelection)
        {
            return Collapse(state, state.SelectionStart);
        }

        var caret = state.Caret == 0 ? 0 : PreviousBoundary(state.Text, state.Caret);
        return Move(state, caret, extend);
    }

    /// <summary>Caret one character right; with <paramref name="extend"/> the selection grows, otherwise a selection collapses to its end.</summary>
    public static TextEditState Right(TextEditState state, bool extend)
    {
        if (!extend && state.HasSelection)
        {
            return Collapse(state, state.SelectionEnd);
        }

        var caret = state.Caret >= state.Text.Length ? state.Text.Length : NextBoundary(state.Text, state.Caret);
        return Move(state, caret, extend);
    }

    /// <summary>Caret to the start.</summary>
    public static TextEditState Home(TextEditState state, bool extend) => Move(state, 0, extend);

    /// <summary>Caret to the end.</summary>
    public static TextEditState End(TextEditState state, bool extend) => Move(state, state.Text.Length, extend);

    /// <summary>Selects everything, caret at the end.</summary>
    public static TextEditState SelectAll(TextEditState state) => new(state.Text, state.Text.Length, 0);

    /// <summary>Removes the selection.</summary>
    public static TextEditState DeleteSelection(TextEditState state)
    {
        var start = state.SelectionStart;
        return new TextEditState(state.Text.Remove(start, state.SelectionEnd - start), start, start);
    }

    /// <summary>The number of user-perceived characters.</summary>
    public static int CountCharacters(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var count = 0;
        var i = 0;
        while (i < text.Length)
        {
            i += Math.Max(1, StringInfo.GetNextTextElementLength(text, i));
            count++;
        }

        return count;
    }

    /// <summary>Snaps <paramref name="index"/> to the nearest character boundary at or before it, within the text.</summary>
    public static int SnapToBoundary(string text, int index)
    {
        ArgumentNullException.ThrowIfNull(text);
        index = Math.Clamp(index, 0, text.Length);
        var i = 0;
        while (i < text.Length)
        {
            var next = i + Math.Max(1, StringInfo.GetNextTextElementLength(text, i));
            if (next > index)
            {
                return i;
            }

            i = next;
        }

        return text.Length;
    }

    private static TextEditState Move(TextEditState state, int caret, bool extend) =>
        new(state.Text, caret, extend ? state.Anchor : caret);

    private static TextEditState Collapse(TextEditState state, int at) => new(state.Text, at, at);

    private static int PreviousBoundary(string text, int caret)
    {
        var i = 0;
        var previous = 0;
        while (i < caret && i < text.Length)
        {
            previous = i;
            i += Math.Max(1, StringInfo.GetNextTextElementLength(text, i));
        }

        return previous;
    }

    private static int NextBoundary(string text, int caret) =>
        Math.Min(text.Length, caret + Math.Max(1, StringInfo.GetNextTextElementLength(text, caret)));

    private static string Clean(string input, bool multiLine)
    {
        if (string.IsNullOrEmpty(input))
        {
            return string.Empty;
        }

        var builder = new StringBuilder(input.Length);
        foreach (var rune in input.EnumerateRunes())
        {
            if (rune.Value == '\r')
            {
                continue;
            }

            if (rune.Value == '\n' && multiLine)
            {
                builder.Append('\n');
            }
            else if (rune.Value is '\n' or '\t')
            {
                // A pasted line break or tab becomes a space.
                builder.Append(' ');
            }
            else if (!Rune.IsControl(rune))
            {
                builder.Append(rune.ToString());
            }
        }

        return builder.ToString();
    }

    // The longest start of whole characters that is at most that many UTF-16 code units.
    private static string TakeLength(string text, int length)
    {
        var i = 0;
        while (i < text.Length)
        {
            var next = i + Math.Max(1, StringInfo.GetNextTextElementLength(text, i));
            if (next > length)
            {
                break;
            }

            i = next;
        }

        return text[..i];
    }

    private static string TakeCharacters(string text, int count)
    {
        var i = 0;
        while (i < text.Length && count > 0)
        {
            i += Math.Max(1, StringInfo.GetNextTextElementLength(text, i));
            count--;
        }

        return text[..i];
    }
}
