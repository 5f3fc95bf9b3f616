using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>The builders' way to stack rows in a <see cref="VerticalLayout"/>: each row's height and the space above it.</summary>
internal static class SceneRows
{
    /// <summary>A row as high as its content.</summary>
    public const float ContentHeight = -1f;

    /// <summary>
    /// Puts an object in its layout: <paramref name="height"/> high (or, for <see cref="ContentHeight"/>, as high as
    /// its text or rows, at least <paramref name="minHeight"/>), <paramref name="above"/> below the row before.
    /// </summary>
    public static SceneObject Row(SceneObject row, float height, float above = 0f, float minHeight = -1f)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (height == ContentHeight)
        {
            // No height of its own: the content alone decides.
            row.Rect.StretchTop(0f, 0f);
        }

        row.AddComponent<LayoutElement>(e =>
        {
            e.PreferredHeight = height;
            e.MinHeight = minHeight;
            e.MarginTop = above;
        });
        return row;
    }

    public static SceneObject Row(Component component, float height, float above = 0f, float minHeight = -1f)
    {
        ArgumentNullException.ThrowIfNull(component);
        return Row(component.SceneObject, height, above, minHeight);
    }

    /// <summary>A new empty row named <paramref name="name"/> under <paramref name="parent"/>, for controls side by side.</summary>
    public static SceneObject Row(SceneObject parent, string name, float height, float above = 0f) =>
        Row(new SceneObject(name, parent), height, above);

    /// <summary>Makes <paramref name="column"/> stack its children, with these paddings and gap.</summary>
    public static SceneObject Stack(SceneObject column, float top = 0f, float sides = 0f, float bottom = 0f, float spacing = 0f)
    {
        ArgumentNullException.ThrowIfNull(column);
        column.AddComponent<VerticalLayout>(l =>
        {
            l.PaddingTop = top;
            l.PaddingLeft = sides;
            l.PaddingRight = sides;
            l.PaddingBottom = bottom;
            l.Spacing = spacing;
        });
        return column;
    }
}
