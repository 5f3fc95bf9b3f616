using System.Numerics;
using Brivolt.Engine.UI;
using RlColor = Raylib_cs.Color;

namespace Brivolt.Engine.Raylib.Drawing;

/// <summary>
/// Draws one host's user interface from the engine's draw list: images, labels and every control's look, scroll
/// views clipped, a modal panel over a dimmed screen, the open drop-down list above everything. Reads state only.
/// </summary>
internal sealed class SceneRenderer(Painter painter)
{
    private readonly Stack<(ScrollView View, int Depth, LayoutRect Clip)> _openScrolls = new();

    public Painter Painter => painter;

    public void Draw(EngineHost host)
    {
        _openScrolls.Clear();
        var ui = host.Ui;
        painter.ResetClip();
        painter.LetterboxBars();
        // Nothing spills into the letterbox bars.
        painter.PushClip(UiSystem.Screen);
        var clip = UiSystem.Screen;
        var list = ui.DrawList;
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item.SceneObject.IsDestroyed || !item.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            // A scroll bar goes over its content, so it is drawn when the draw list leaves the view's subtree.
            while (_openScrolls.Count > 0 && _openScrolls.Peek().Depth >= item.Depth)
            {
                clip = DrawScrollThumb(_openScrolls.Pop(), clip);
            }

            if (item.Clip != clip)
            {
                painter.PopClip();
                painter.PushClip(item.Clip);
                clip = item.Clip;
            }

            if (item.Clip.Intersect(Expand(item.Rect, 8f)).IsEmpty && item.SceneObject.GetComponent<Modal>() is null)
            {
                continue;
            }

            DrawObject(ui, item);
        }

        while (_openScrolls.Count > 0)
        {
            clip = DrawScrollThumb(_openScrolls.Pop(), clip);
        }

        painter.PopClip();
        painter.PushClip(UiSystem.Screen);
        if (ui.OpenDropdown is { } open && !open.IsDestroyed)
        {
            DrawDropdownList(open);
        }

        painter.PopClip();
    }

    private void DrawObject(UiSystem ui, DrawItem item)
    {
        var o = item.SceneObject;
        var rect = item.Rect;
        var components = o.Components;
        for (var c = 0; c < components.Count; c++)
        {
            var component = components[c];
            if (component.IsDestroyed || !component.Enabled)
            {
                continue;
            }

            switch (component)
            {
                case Modal when o.GetComponent<Image>() is null:
                    // The panel sits over a dimmed screen, so it reads as the only thing to act on.
                    painter.PopClip();
                    painter.PushClip(UiSystem.Screen);
                    painter.FillRect(UiSystem.Screen, Theme.ModalDim.ToRaylib());
                    painter.PopClip();
                    painter.PushClip(item.Clip);
                    break;
                case Image image:
                    DrawImage(image, rect);
                    break;
                case Label label:
                    DrawLabel(label, rect);
                    break;
                case InputField field:
                    DrawInputField(ui, field, rect, o.GetComponent<Image>() is not null);
                    break;
                case Toggle toggle:
                    DrawToggle(toggle);
                    break;
                case Dropdown dropdown:
                    DrawDropdownField(dropdown, rect, o.GetComponent<Image>() is not null);
                    break;
                case Slider slider:
                    DrawSlider(slider, rect);
                    break;
                case ScrollView scroll:
                    _openScrolls.Push((scroll, item.Depth, item.Clip));
                    break;
                case Button button when o.GetComponent<Image>() is null:
                    DrawDefaultButton(button, rect);
                    break;
                default:
                    break;
            }
        }
    }

    private void DrawImage(Image image, LayoutRect rect)
    {
        var selectable = image.SceneObject.GetComponent<Selectable>();
        var color = image.EffectiveColor.ToRaylib();
        var transform = image.SceneObject.Rect;
        var degrees = transform.RotationDegrees;
        if (transform.Scale != Vector2.One)
        {
            // Drawing scale about the centre; layout and hits keep the unscaled rectangle.
            var w = rect.Width * transform.Scale.X;
            var h = rect.Height * transform.Scale.Y;
            rect = new LayoutRect(rect.Center.X - (w / 2f), rect.Center.Y - (h / 2f), Math.Abs(w), Math.Abs(h));
        }

        if (image.PicturePath is { Length: > 0 } path && painter.Picture(path, rect, color, image.PreserveAspect, degrees))
        {
            return;
        }

        if (degrees != 0f)
        {
            painter.FillTurned(rect, degrees, color);
            return;
        }

        if (selectable is Button button)
        {
            DrawButtonShape(button.State, rect, image.CornerRadius, color);
            return;
        }

        painter.FillRounded(rect, image.CornerRadius, color);
    }

    private void DrawDefaultButton(Button button, LayoutRect rect)
    {
        var color = button.State switch
        {
            SelectionState.Highlighted => Theme.ControlHover.ToRaylib(),
            SelectionState.Pressed => Theme.ControlPressed.ToRaylib(),
            SelectionState.Disabled => Theme.ControlDisabled.ToRaylib(),
            _ => Theme.ControlFill.ToRaylib(),
        };
        DrawButtonShape(button.State, rect, Theme.ButtonRadius, color);
    }

    /// <summary>A raised rounded button: a soft shadow while it is up, a light rim on hover, sunk while pressed.</summary>
    private void DrawButtonShape(SelectionState state, LayoutRect rect, float radius, RlColor color)
    {
        switch (state)
        {
            case SelectionState.Normal:
            case SelectionState.Highlighted:
                painter.FillRounded(rect with { Y = rect.Y + 3f }, radius, RlColors.WithAlpha(Theme.Shadow.ToRaylib(), color.A / 255f));
                painter.FillRounded(rect, radius, color);
                if (state == SelectionState.Highlighted)
                {
                    painter.StrokeRounded(rect, radius, 1.5f, Theme.HoverRim.ToRaylib());
                }

                break;
            case SelectionState.Pressed:
                painter.FillRounded(rect with { Y = rect.Y + 2f }, radius, color);
                break;
            default:
                painter.FillRounded(rect, radius, color);
                break;
        }
    }

    private void DrawLabel(Label label, LayoutRect rect)
    {
        var layout = label.GetTextLayout(painter.Fonts, rect.Width);
        if (layout.Lines.Count == 0)
        {
            return;
        }

        var y = rect.Y + layout.VerticalOffset(rect.Height, label.Alignment);
        var alpha = 1f;
        var owner = label.SceneObject.GetComponentInParent<Selectable>();
        if (owner is not null && owner.State == SelectionState.Disabled)
        {
            alpha = 0.5f;
        }
        else if (owner is Button && owner.State == SelectionState.Pressed)
        {
            y += 2f;
        }

        // A turned label (a spinning title) turns about its centre, as an image does.
        var degrees = label.SceneObject.Rect.RotationDegrees;
        if (degrees % 360f != 0f)
        {
            painter.BeginTurn(rect, degrees);
            painter.TextLayout(layout, rect.X, y, alpha);
            Painter.EndTurn();
            return;
        }

        painter.TextLayout(layout, rect.X, y, alpha);
    }

    private void DrawInputField(UiSystem ui, InputField field, LayoutRect rect, bool hasImage)
    {
        var focused = ui.FocusedField == field && field.IsFocused;
        var disabled = field.State == SelectionState.Disabled;
        if (!hasImage)
        {
            painter.FillRounded(rect, Theme.FieldRadius, disabled ? Theme.ControlDisabled.ToRaylib() : Theme.Field.ToRaylib());
        }

        // The field's edge shows even on a scene-set background; brighter under the pointer.
        var border = field.State == SelectionState.Highlighted ? Theme.ControlHover.ToRaylib() : Theme.FieldBorder.ToRaylib();
        painter.StrokeRounded(rect, hasImage ? field.SceneObject.GetComponent<Image>()!.CornerRadius : Theme.FieldRadius, 1f, border);

        if (focused)
        {
            painter.StrokeRounded(Expand(rect, 2f), Theme.FieldRadius + 2f, 2f, Theme.Gold.ToRaylib());
        }

        var textRect = field.TextRect;
        var display = field.DisplayText;
        var size = field.FontSize;
        var alpha = disabled ? 0.5f : 1f;
        var view = field.View;
        painter.PushClip(Expand(textRect, 2f));
        if (display.Length == 0)
        {
            if (field.Placeholder.Length > 0)
            {
                painter.TextLine(field.Placeholder, textRect.X, view.TextOrigin.Y, size, FontStyle.Italic, RlColors.WithAlpha(field.PlaceholderColor.ToRaylib(), alpha));
            }
        }
        else
        {
            if (focused)
            {
                foreach (var selected in view.SelectionRects)
                {
                    painter.FillRect(selected, Theme.Selection.ToRaylib());
                }
            }

            if (view.Layout is { } layout)
            {
                painter.TextLayout(layout, view.TextOrigin.X, view.TextOrigin.Y, alpha);
            }
            else
            {
                painter.TextLine(display, view.TextOrigin.X, view.TextOrigin.Y, size, FontStyle.Regular, RlColors.WithAlpha(field.TextColor.ToRaylib(), alpha));
            }
        }

        if (focused && field.CaretVisible)
        {
            var caret = view.CaretRect;
            painter.FillRect(new LayoutRect(caret.X - 0.5f, caret.Y + 2f, 2f, caret.Height - 4f), Theme.Gold.ToRaylib());
        }

        painter.PopClip();
    }

    private void DrawToggle(Toggle toggle)
    {
        // The engine's check box at the left of the toggle's rectangle; its text is a label next to it.
        var box = toggle.BoxRect.Inset(2f, 2f, 2f, 2f);
        var side = box.Height;
        var state = toggle.State;
        var disabled = state == SelectionState.Disabled;
        if (toggle.IsOn)
        {
            painter.FillRounded(box, Theme.SmallRadius, disabled ? Theme.ControlDisabled.ToRaylib() : Theme.Gold.ToRaylib());
            var ink = disabled ? Theme.DisabledText.ToRaylib() : Theme.Field.ToRaylib();
            var size = side * 0.8f;
            var fonts = painter.Fonts;
            var width = fonts.MeasureWidth("✔", size, FontStyle.Bold);
            painter.TextLine("✔", box.X + ((side - width) / 2f), box.Y + ((side - fonts.LineHeight(size)) / 2f), size, FontStyle.Bold, ink);
        }
        else
        {
            painter.FillRounded(box, Theme.SmallRadius, disabled ? Theme.ControlDisabled.ToRaylib() : Theme.Field.ToRaylib());
            painter.StrokeRounded(box, Theme.SmallRadius, 2f, disabled ? Theme.DisabledText.ToRaylib() : Theme.FieldBorder.ToRaylib());
        }

        if (state is SelectionState.Highlighted or SelectionState.Pressed)
        {
            painter.StrokeRounded(Expand(box, 2f), Theme.SmallRadius + 2f, 1.5f, Theme.HoverRim.ToRaylib());
        }
    }

    private void DrawDropdownField(Dropdown dropdown, LayoutRect rect, bool hasImage)
    {
        var state = dropdown.State;
        if (!hasImage)
        {
            var fill = state switch
            {
                SelectionState.Disabled => Theme.ControlDisabled.ToRaylib(),
                SelectionState.Highlighted or SelectionState.Pressed => Theme.Track.ToRaylib(),
                _ => Theme.Field.ToRaylib(),
            };
            painter.FillRounded(rect, Theme.FieldRadius, fill);
            painter.StrokeRounded(rect, Theme.FieldRadius, 1f, dropdown.IsOpen ? Theme.Gold.ToRaylib() : Theme.FieldBorder.ToRaylib());
        }

        var fonts = painter.Fonts;
        var size = dropdown.FontSize;
        var lineHeight = fonts.LineHeight(size);
        var top = rect.Y + ((rect.Height - lineHeight) / 2f);
        var alpha = state == SelectionState.Disabled ? 0.5f : 1f;
        var arrowWidth = fonts.MeasureWidth("▾", size, FontStyle.Regular);
        painter.PushClip(new LayoutRect(rect.X + 4f, rect.Y, Math.Max(0f, rect.Width - arrowWidth - 20f), rect.Height));
        painter.TextLine(dropdown.CaptionText, rect.X + 12f, top, size, FontStyle.Regular, RlColors.WithAlpha(dropdown.TextColor.ToRaylib(), alpha));
        painter.PopClip();
        var arrow = dropdown.IsOpen ? "▴" : "▾";
        painter.TextLine(arrow, rect.Right - arrowWidth - 12f, top, size, FontStyle.Regular, RlColors.WithAlpha(Theme.Gold.ToRaylib(), alpha));
    }

    private void DrawDropdownList(Dropdown dropdown)
    {
        var list = dropdown.ListRect;
        if (list.IsEmpty)
        {
            return;
        }

        painter.FillRounded(list with { Y = list.Y + 4f }, Theme.FieldRadius, Theme.ListShadow.ToRaylib());
        painter.FillRounded(list, Theme.FieldRadius, Theme.Field.ToRaylib());
        painter.StrokeRounded(list, Theme.FieldRadius, 1.5f, Theme.Gold.ToRaylib());
        painter.PushClip(list.Inset(1f, 1f, 1f, 1f));
        var fonts = painter.Fonts;
        var size = dropdown.FontSize;
        var lineHeight = fonts.LineHeight(size);
        var options = dropdown.Options;
        for (var i = dropdown.FirstVisibleOption; i < options.Count; i++)
        {
            var row = dropdown.GetOptionRect(i);
            if (row.Y >= list.Bottom)
            {
                break;
            }

            // Rows are inset pills, so they stay inside the list's rounded border.
            if (i == dropdown.HoveredOption)
            {
                painter.FillRounded(row.Inset(4f, 2f, 4f, 2f), Theme.SmallRadius, Theme.ControlHover.ToRaylib());
            }
            else if (i == dropdown.Value)
            {
                painter.FillRounded(row.Inset(4f, 2f, 4f, 2f), Theme.SmallRadius, Theme.Track.ToRaylib());
            }

            var color = i == dropdown.Value ? Theme.Gold.ToRaylib() : dropdown.TextColor.ToRaylib();
            var style = i == dropdown.Value ? FontStyle.Bold : FontStyle.Regular;
            painter.TextLine(options[i], row.X + 12f, row.Y + ((row.Height - lineHeight) / 2f), size, style, color);
        }

        painter.PopClip();
        if (options.Count > dropdown.MaxVisibleItems && dropdown.MaxVisibleItems > 0)
        {
            // Where the visible rows sit in the whole list.
            var fraction = dropdown.MaxVisibleItems / (float)options.Count;
            var height = Math.Max(16f, list.Height * fraction);
            var y = list.Y + ((list.Height - height) * (dropdown.FirstVisibleOption / (float)Math.Max(1, options.Count - dropdown.MaxVisibleItems)));
            painter.FillRounded(new LayoutRect(list.Right - 7f, y + 2f, 4f, height - 4f), 2f, Theme.ScrollThumb.ToRaylib());
        }
    }

    private void DrawSlider(Slider slider, LayoutRect rect)
    {
        var state = slider.State;
        var disabled = state == SelectionState.Disabled;
        var trackHeight = Math.Max(4f, rect.Height * 0.28f);
        var track = new LayoutRect(rect.X, rect.Y + ((rect.Height - trackHeight) / 2f), rect.Width, trackHeight);
        painter.FillRounded(track, trackHeight / 2f, Theme.Track.ToRaylib());
        var fill = slider.FillRect;
        if (fill.Width > 0f)
        {
            painter.FillRounded(track with { Width = fill.Width }, trackHeight / 2f, disabled ? Theme.DisabledText.ToRaylib() : Theme.Gold.ToRaylib());
        }

        var handle = slider.HandleRect;
        var radius = handle.Height * (state is SelectionState.Highlighted or SelectionState.Pressed ? 0.5f : 0.44f);
        painter.FillCircle(handle.Center + new Vector2(0f, 2f), radius, Theme.Shadow.ToRaylib());
        painter.FillCircle(handle.Center, radius, disabled ? Theme.DisabledText.ToRaylib() : Theme.Text.ToRaylib());
        painter.FillCircle(handle.Center, radius * 0.45f, disabled ? Theme.ControlDisabled.ToRaylib() : Theme.Gold.ToRaylib());
    }

    /// <summary>Draws a scroll view's thumb in the view's own clip; returns the clip now in force.</summary>
    private LayoutRect DrawScrollThumb((ScrollView View, int Depth, LayoutRect Clip) open, LayoutRect clip)
    {
        var thumb = open.View.ThumbRect;
        if (thumb.IsEmpty || open.View.IsDestroyed)
        {
            return clip;
        }

        if (open.Clip != clip)
        {
            painter.PopClip();
            painter.PushClip(open.Clip);
        }

        painter.FillRounded(thumb, thumb.Width / 2f, Theme.ScrollThumb.ToRaylib());
        return open.Clip;
    }

    private static LayoutRect Expand(LayoutRect rect, float by) =>
        new(rect.X - by, rect.Y - by, rect.Width + (2 * by), rect.Height + (2 * by));
}
