namespace Brivolt.Engine.UI;

/// <summary>An on/off switch; a click flips it.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    /// <summary>Raised with the new value when it changes through <see cref="IsOn"/> or a click.</summary>
    public ControlEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The value; setting a different value notifies <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }

            _isOn = value;
            MarkVisualChanged();
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>The check box: a square as high as the rectangle at its left edge, for the renderer.</summary>
    public LayoutRect BoxRect
    {
        get
        {
            var r = Rect.WorldRect;
            return new LayoutRect(r.X, r.Y, r.Height, r.Height);
        }
    }

    /// <summary>Sets the value without notifying.</summary>
    public void SetIsOnWithoutNotify(bool value) => SetVisual(ref _isOn, value);

    internal override void HandleClick() => IsOn = !IsOn;
}
