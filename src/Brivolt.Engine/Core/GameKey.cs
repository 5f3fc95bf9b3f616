namespace Brivolt.Engine;

/// <summary>The keys the game reads by name (<see cref="KeyNames"/> spells them).</summary>
public enum GameKey
{
    /// <summary>Escape ("escape").</summary>
    Escape,

    /// <summary>Return on the main keyboard ("return").</summary>
    Return,

    /// <summary>Enter on the keypad ("enter").</summary>
    Enter,
}
