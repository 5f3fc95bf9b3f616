using System.Numerics;
using System.Text;

namespace Brivolt.Engine;

/// <summary>
/// Everything the user did in one frame, filled by the host's input step before any component runs.
/// The window backend fills it from the mouse and keyboard; the headless host from the test kit.
/// Pointer coordinates are layout units (450 × 800, origin top-left, y down).
/// </summary>
/// <remarks>The host reuses one snapshot, so filling it allocates nothing once the lists have grown.</remarks>
public sealed class InputSnapshot
{
    private readonly List<KeyPress> _keys = [];
    private readonly StringBuilder _typed = new();

    /// <summary>The pointer position in layout units.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>False when the pointer is outside the screen area (no hover).</summary>
    public bool PointerInside { get; set; } = true;

    /// <summary>The primary button went down this frame.</summary>
    public bool PointerPressed { get; set; }

    /// <summary>The primary button went up this frame.</summary>
    public bool PointerReleased { get; set; }

    /// <summary>The primary button is held.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>Wheel movement this frame; positive is away from the user (scrolls content down, towards its top).</summary>
    public float WheelDelta { get; set; }

    /// <summary>Shift is held.</summary>
    public bool Shift { get; set; }

    /// <summary>Ctrl is held.</summary>
    public bool Ctrl { get; set; }

    /// <summary>Escape went down this frame.</summary>
    public bool EscapePressed { get; set; }

    /// <summary>Return went down this frame.</summary>
    public bool ReturnPressed { get; set; }

    /// <summary>Keypad Enter went down this frame.</summary>
    public bool KeypadEnterPressed { get; set; }

    /// <summary>True when <paramref name="key"/> went down this frame.</summary>
    public bool WentDown(GameKey key) => key switch
    {
        GameKey.Escape => EscapePressed,
        GameKey.Return => ReturnPressed,
        GameKey.Enter => KeypadEnterPressed,
        _ => false,
    };

    /// <summary>Makes <paramref name="key"/> go down this frame.</summary>
    public void PressKey(GameKey key) => SetKeyDown(key, true);

    internal void SetKeyDown(GameKey key, bool down)
    {
        switch (key)
        {
            case GameKey.Escape:
                EscapePressed = down;
                break;
            case GameKey.Return:
                ReturnPressed = down;
                break;
            case GameKey.Enter:
                KeypadEnterPressed = down;
                break;
        }
    }

    /// <summary>Editing key presses this frame, repeats included, in order.</summary>
    public IReadOnlyList<KeyPress> KeyPresses => _keys;

    /// <summary>Text typed this frame (Unicode, surrogate pairs intact; control characters are not part of it).</summary>
    public string TypedText => _typed.Length == 0 ? string.Empty : _typed.ToString();

    internal StringBuilder TypedBuilder => _typed;

    /// <summary>Adds an editing key press.</summary>
    public void AddKey(KeyPress press) => _keys.Add(press);

    /// <summary>Adds a typed Unicode code point (control characters are ignored).</summary>
    public void AddTypedCodePoint(int codePoint)
    {
        if (codePoint < 0x20 || codePoint == 0x7F || codePoint > 0x10FFFF || (codePoint >= 0xD800 && codePoint <= 0xDFFF))
        {
            return;
        }

        if (codePoint < 0x10000)
        {
            _typed.Append((char)codePoint);
        }
        else
        {
            _typed.Append(char.ConvertFromUtf32(codePoint));
        }
    }

    /// <summary>Adds typed text (control characters are ignored).</summary>
    public void AddTypedText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var rune in text.EnumerateRunes())
        {
            AddTypedCodePoint(rune.Value);
        }
    }

    /// <summary>Clears the per-frame events (presses, releases, wheel, keys, text); position, held and modifiers stay.</summary>
    public void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        WheelDelta = 0f;
        EscapePressed = false;
        ReturnPressed = false;
        KeypadEnterPressed = false;
        _keys.Clear();
        _typed.Clear();
    }

    /// <summary>Copies every field of <paramref name="other"/> into this snapshot.</summary>
    public void CopyFrom(InputSnapshot other)
    {
        ArgumentNullException.ThrowIfNull(other);
        PointerPosition = other.PointerPosition;
        PointerInside = other.PointerInside;
        PointerPressed = other.PointerPressed;
        PointerReleased = other.PointerReleased;
        PointerHeld = other.PointerHeld;
        WheelDelta = other.WheelDelta;
        Shift = other.Shift;
        Ctrl = other.Ctrl;
        EscapePressed = other.EscapePressed;
        ReturnPressed = other.ReturnPressed;
        KeypadEnterPressed = other.KeypadEnterPressed;
        _keys.Clear();
        _keys.AddRange(other._keys);
        _typed.Clear();
        _typed.Append(other._typed);
    }
}
