namespace Brivolt.Engine.UI;

/// <summary>The visual state of a control for the renderer.</summary>
public enum SelectionState
{
    /// <summary>Idle.</summary>
    Normal,

    /// <summary>The pointer is over it.</summary>
    Highlighted,

    /// <summary>Pressed and the pointer is over it.</summary>
    Pressed,

    /// <summary>Not interactable.</summary>
    Disabled,
}
