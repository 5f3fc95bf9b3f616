namespace Brivolt.Engine;

/// <summary>The game's view of the keyboard for the current frame.</summary>
public sealed class KeyInput
{
    private InputSnapshot? _snapshot;

    /// <summary>The whole snapshot of the current frame (pointer, keys, text).</summary>
    public InputSnapshot? Snapshot => _snapshot;

    /// <summary>
    /// True when the named key went down this frame. Names: "escape", "return", "enter" (keypad Enter).
    /// Any other name is false.
    /// </summary>
    public bool GetKeyDown(string keyName) => _snapshot is { } s && keyName switch
    {
        "escape" => s.EscapePressed,
        "return" => s.ReturnPressed,
        "enter" => s.KeypadEnterPressed,
        _ => false,
    };

    internal void Apply(InputSnapshot snapshot) => _snapshot = snapshot;
}
