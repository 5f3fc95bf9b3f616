using Brivolt.Engine;
using Brivolt.Engine.UI;
using Brivolt.Rules;

namespace Brivolt.Game;

/// <summary>
/// Sizes the shown rows of a list by how many there are: few rows tall, many short (the table of
/// <see cref="AnswerListHeights"/>). A row whose label needs more room than that grows to fit its text, so a long
/// answer stays readable; the list around it scrolls.
/// </summary>
public class ButtonScaler : Component
{
    /// <summary>The list whose direct children are sized; without it the component does nothing.</summary>
    public RectTransform? container;

    /// <summary>Children that are neither counted nor sized.</summary>
    public List<SceneObject> exceptions = [];

    /// <summary>Room above and below a row's label.</summary>
    public float textPadding = 8f;

    protected override void Update()
    {
        if (container is null)
            return;
        var children = container.SceneObject.Children;
        var count = 0;
        // Indexed loops: the list is an interface here, and its enumerator would be boxed every frame.
        for (var i = 0; i < children.Count; i++)
        {
            if (Counts(children[i]))
                count++;
        }

        var height = AnswerListHeights.RowHeight(count);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!Counts(child))
                continue;
            var rowHeight = Math.Max(height, TextHeight(child));
            if (child.Rect.Height != rowHeight)
                child.Rect.Height = rowHeight;
            var element = child.GetComponent<LayoutElement>() ?? child.AddComponent<LayoutElement>();
            element.IgnoreLayout = false;
            element.MinHeight = rowHeight;
            element.PreferredHeight = rowHeight;
            element.FlexibleHeight = 0f;
        }
    }

    private bool Counts(SceneObject child) => child.ActiveSelf && !exceptions.Contains(child);

    // The height the row's label (its first child with one) needs at its width, plus padding; 0 before the first layout.
    private float TextHeight(SceneObject row)
    {
        for (var i = 0; i < row.Children.Count; i++)
        {
            if (row.Children[i].GetComponent<Label>() is { } label)
                return label.Rect.Width <= 0f ? 0f : label.PreferredHeight(Host.TextMeasurer, label.Rect.Width) + textPadding;
        }
        return 0f;
    }
}
