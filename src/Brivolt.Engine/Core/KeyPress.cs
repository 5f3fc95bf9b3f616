namespace Brivolt.Engine;

/// <summary>One press (or auto-repeat) of an editing key in a frame.</summary>
/// <param name="Key">The key.</param>
/// <param name="Shift">Shift was held (extends the selection for caret moves).</param>
/// <param name="Ctrl">Ctrl was held (word-wise moves are not supported; kept for completeness).</param>
/// <param name="IsRepeat">The press is an auto-repeat of a held key.</param>
public readonly record struct KeyPress(EditKey Key, bool Shift = false, bool Ctrl = false, bool IsRepeat = false);
