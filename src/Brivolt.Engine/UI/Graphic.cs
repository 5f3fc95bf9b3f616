namespace Brivolt.Engine.UI;

/// <summary>Base of what draws on its object's rectangle: <see cref="Image"/> and <see cref="Label"/>.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    /// <summary>
    /// The colour (for an image the fill or tint; for a label the text colour where markup gives none). A change too
    /// small to show on an 8-bit screen is kept but does not mark the look, so a slow fade draws only its visible steps.
    /// </summary>
    public Color Color
    {
        get => _color;
        set
        {
            var visible = value.ToRgba32() != _color.ToRgba32();
            _color = value;
            if (visible)
            {
                MarkVisualChanged();
            }
        }
    }

    /// <summary>When true the graphic catches pointer hits (and blocks what lies under it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// The colour to draw: <see cref="Color"/> multiplied by the tint of the control this graphic belongs to
    /// (a <see cref="Selectable"/> on the same object whose target graphic this is).
    /// </summary>
    public Color EffectiveColor
    {
        get
        {
            var selectable = SceneObject.GetComponent<Selectable>();
            return selectable is null ? Color : Color.Multiply(selectable.CurrentTint);
        }
    }
}
