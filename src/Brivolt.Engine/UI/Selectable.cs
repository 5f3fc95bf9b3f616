using System.Numerics;

namespace Brivolt.Engine.UI;

/// <summary>
/// Base of the interactive controls. The engine routes the pointer to the topmost active control under it
/// (see <see cref="UiSystem"/>) and keeps its <see cref="State"/> for the renderer.
/// </summary>
public abstract class Selectable : Component
{
    private bool _interactable = true;
    private Color _normalTint = Color.White;
    private Color _highlightedTint = new(0.9f, 0.9f, 0.9f);
    private Color _pressedTint = new(0.7f, 0.7f, 0.7f);
    private Color _disabledTint = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>When false the control ignores the pointer and keys, and shows its disabled look.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (!SetVisual(ref _interactable, value))
            {
                return;
            }

            if (!value && !IsDestroyed)
            {
                Host.Ui.ControlDisabled(this);
            }
        }
    }

    /// <summary>True when interactable, enabled and active in the hierarchy: the control takes the pointer.</summary>
    public bool IsInteractableNow => _interactable && IsActiveAndEnabled;

    /// <summary>Tint of the target image while idle.</summary>
    public Color NormalTint { get => _normalTint; set => SetVisual(ref _normalTint, value); }

    /// <summary>Tint while the pointer is over it.</summary>
    public Color HighlightedTint { get => _highlightedTint; set => SetVisual(ref _highlightedTint, value); }

    /// <summary>Tint while pressed.</summary>
    public Color PressedTint { get => _pressedTint; set => SetVisual(ref _pressedTint, value); }

    /// <summary>Tint while not interactable.</summary>
    public Color DisabledTint { get => _disabledTint; set => SetVisual(ref _disabledTint, value); }

    /// <summary>The current visual state.</summary>
    public SelectionState State
    {
        get
        {
            if (!IsInteractableNow)
            {
                return SelectionState.Disabled;
            }

            var ui = Host.Ui;
            if (ui.PressedControl == this && ui.HoveredControl == this)
            {
                return SelectionState.Pressed;
            }

            return ui.HoveredControl == this ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>The tint for <see cref="State"/>.</summary>
    public Color CurrentTint => State switch
    {
        SelectionState.Highlighted => HighlightedTint,
        SelectionState.Pressed => PressedTint,
        SelectionState.Disabled => DisabledTint,
        _ => NormalTint,
    };

    /// <summary>
    /// Acts as if the user clicked the control (what the test kit and the automation runner do): nothing when the
    /// control is not interactable now.
    /// </summary>
    /// <returns>True when the click was taken.</returns>
    public bool SimulateClick()
    {
        if (!IsInteractableNow)
        {
            return false;
        }

        // As with a real click, a press anywhere but on the open drop-down closes its list first.
        if (Host.Ui.OpenDropdown is { } open && open != this)
        {
            Host.Ui.CloseDropdownList();
        }

        HandlePointerDown(Rect.WorldRect.Center);
        HandleClick();
        return true;
    }

    /// <summary>The pointer went down on the control.</summary>
    internal virtual void HandlePointerDown(Vector2 position)
    {
    }

    /// <summary>The pointer moves while held after going down on the control.</summary>
    internal virtual void HandlePointerDrag(Vector2 position)
    {
    }

    /// <summary>The pointer went down and up on the control.</summary>
    internal virtual void HandleClick()
    {
    }

    /// <summary>Whether a press on this control may turn into a drag of the scroll view around it.</summary>
    internal virtual bool YieldsToScrollDrag => true;

    /// <inheritdoc />
    protected override void OnDestroy() => Host.Ui.ControlDisabled(this);
}
