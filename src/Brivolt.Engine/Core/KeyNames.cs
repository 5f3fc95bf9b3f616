namespace Brivolt.Engine;

/// <summary>
/// The one place where key names ("escape", "return", "enter") are spelled and read: <see cref="KeyInput"/>, the
/// host's injected keys, the test kit and the automation runner all parse through it.
/// </summary>
public static class KeyNames
{
    /// <summary>Escape.</summary>
    public const string Escape = "escape";

    /// <summary>Return on the main keyboard.</summary>
    public const string Return = "return";

    /// <summary>Enter on the keypad.</summary>
    public const string Enter = "enter";

    /// <summary>The names for messages: "escape, return or enter".</summary>
    public const string Choices = Escape + ", " + Return + " or " + Enter;

    /// <summary>Reads a key name (exact, lower case).</summary>
    /// <returns>False for any other text.</returns>
    public static bool TryParse(string? name, out GameKey key)
    {
        switch (name)
        {
            case Escape:
                key = GameKey.Escape;
                return true;
            case Return:
                key = GameKey.Return;
                return true;
            case Enter:
                key = GameKey.Enter;
                return true;
            default:
                key = default;
                return false;
        }
    }

    /// <summary>The name of <paramref name="key"/>.</summary>
    public static string NameOf(GameKey key) => key switch
    {
        GameKey.Escape => Escape,
        GameKey.Return => Return,
        GameKey.Enter => Enter,
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "Not a game key."),
    };
}
