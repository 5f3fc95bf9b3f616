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
    public bool GetKeyDown(string keyName) => _snapshot is { } s && KeyNames.TryParse(keyName, out var key) && s.WentDown(key);

    /// <summary>True when <paramref name="key"/> went down this frame.</summary>
    public bool GetKeyDown(GameKey key) => _snapshot is { } s && s.WentDown(key);

    internal void Apply(InputSnapshot snapshot) => _snapshot = snapshot;

    /// <summary>Runs <paramref name="action"/> with <paramref name="key"/> down, as if it went down this frame.</summary>
    internal void WhileDown(GameKey key, Action action)
    {
        _snapshot ??= new InputSnapshot();
        var wasDown = _snapshot.WentDown(key);
        _snapshot.SetKeyDown(key, true);
        try
        {
            action();
        }
        finally
        {
            _snapshot.SetKeyDown(key, wasDown);
        }
    }
}
