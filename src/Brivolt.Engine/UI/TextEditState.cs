namespace Brivolt.Engine.UI;

/// <summary>The text of an input field with its caret and selection anchor (UTF-16 indices on character boundaries).</summary>
/// <param name="Text">The text.</param>
/// <param name="Caret">Caret index.</param>
/// <param name="Anchor">The other end of the selection; equal to <paramref name="Caret"/> when nothing is selected.</param>
public readonly record struct TextEditState(string Text, int Caret, int Anchor)
{
    /// <summary>A text with the caret at its end and no selection.</summary>
    public static TextEditState AtEnd(string text) => new(text, text.Length, text.Length);

    /// <summary>Start of the selection.</summary>
    public int SelectionStart => Math.Min(Caret, Anchor);

    /// <summary>End of the selection.</summary>
    public int SelectionEnd => Math.Max(Caret, Anchor);

    /// <summary>True when a range is selected.</summary>
    public bool HasSelection => Caret != Anchor;

    /// <summary>The selected text.</summary>
    public string SelectedText => Text[SelectionStart..SelectionEnd];
}
