namespace Brivolt.Engine.UI;

/// <summary>A button: <see cref="OnClick"/> fires when the pointer goes down and up on it while it is interactable.</summary>
public sealed class Button : Selectable
{
    /// <summary>Raised on a click.</summary>
    public ControlEvent OnClick { get; } = new();

    internal override void HandleClick() => OnClick.Invoke();
}
