using System.Numerics;

namespace Brivolt.Engine.UI;

/// <summary>A horizontal slider from <see cref="MinValue"/> to <see cref="MaxValue"/> (0..1 unless set); notifies only on change.</summary>
public sealed class Slider : Selectable
{
    private float _value;
    private float _minValue;
    private float _maxValue = 1f;

    /// <summary>Raised with the new value when it changes.</summary>
    public ControlEvent<float> OnValueChanged { get; } = new();

    /// <summary>The lowest value.</summary>
    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            SetValueWithoutNotify(_value);
        }
    }

    /// <summary>The highest value.</summary>
    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            SetValueWithoutNotify(_value);
        }
    }

    /// <summary>The value, clamped to the range; a change notifies <see cref="OnValueChanged"/>, setting the same value does not.</summary>
    public float Value
    {
        get => _value;
        set
        {
            var clamped = Clamp(value);
            if (clamped == _value)
            {
                return;
            }

            _value = clamped;
            MarkVisualChanged();
            OnValueChanged.Invoke(_value);
        }
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue => _maxValue > _minValue ? (_value - _minValue) / (_maxValue - _minValue) : 0f;

    /// <summary>The filled part of the track, for the renderer.</summary>
    public LayoutRect FillRect
    {
        get
        {
            var r = Rect.WorldRect;
            return r with { Width = r.Width * NormalizedValue };
        }
    }

    /// <summary>The handle's rectangle (a square as high as the slider, centred on the value), for the renderer.</summary>
    public LayoutRect HandleRect
    {
        get
        {
            var r = Rect.WorldRect;
            var x = r.X + (r.Width * NormalizedValue);
            return new LayoutRect(x - (r.Height / 2f), r.Y, r.Height, r.Height);
        }
    }

    /// <summary>Sets the value (clamped) without notifying.</summary>
    public void SetValueWithoutNotify(float value) => SetVisual(ref _value, Clamp(value));

    internal override bool YieldsToScrollDrag => false;

    internal override void HandlePointerDown(Vector2 position) => SetFromPointer(position);

    internal override void HandlePointerDrag(Vector2 position) => SetFromPointer(position);

    private void SetFromPointer(Vector2 position)
    {
        var r = Rect.WorldRect;
        if (r.Width <= 0f)
        {
            return;
        }

        var t = Math.Clamp((position.X - r.X) / r.Width, 0f, 1f);
        Value = _minValue + ((_maxValue - _minValue) * t);
    }

    private float Clamp(float value)
    {
        if (float.IsNaN(value))
        {
            return _minValue;
        }

        var low = Math.Min(_minValue, _maxValue);
        var high = Math.Max(_minValue, _maxValue);
        return Math.Clamp(value, low, high);
    }
}
