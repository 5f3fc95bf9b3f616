namespace Brivolt.Engine;

/// <summary>The keys that drive text editing. Letter keys are reported only together with Ctrl.</summary>
public enum EditKey
{
    /// <summary>Delete the character before the caret (or the selection).</summary>
    Backspace,

    /// <summary>Delete the character after the caret (or the selection).</summary>
    Delete,

    /// <summary>Caret one character left.</summary>
    Left,

    /// <summary>Caret one character right.</summary>
    Right,

    /// <summary>Caret one line up (multi-line fields) or to the start.</summary>
    Up,

    /// <summary>Caret one line down (multi-line fields) or to the end.</summary>
    Down,

    /// <summary>Caret to the start.</summary>
    Home,

    /// <summary>Caret to the end.</summary>
    End,

    /// <summary>Ctrl+A: select all.</summary>
    SelectAll,

    /// <summary>Ctrl+C: copy the selection.</summary>
    Copy,

    /// <summary>Ctrl+X: cut the selection.</summary>
    Cut,

    /// <summary>Ctrl+V: paste.</summary>
    Paste,

    /// <summary>Tab (not used for editing; reported for completeness).</summary>
    Tab,
}
