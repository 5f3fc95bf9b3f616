using System.Runtime.CompilerServices;
using Brivolt.Engine.UI;

namespace Brivolt.Engine.Raylib.Drawing;

/// <summary>
/// A hash of everything the renderer reads for one frame. When it equals the last drawn frame's, the picture on
/// screen is already right and the frame need not be drawn again: an idle screen costs almost nothing.
/// </summary>
internal static class FrameFingerprint
{
    public static int Compute(EngineHost host, double caretPhase, int windowWidth, int windowHeight)
    {
        var hash = new HashCode();
        hash.Add(windowWidth);
        hash.Add(windowHeight);
        var ui = host.Ui;
        hash.Add(Identity(ui.OpenDropdown));
        if (ui.OpenDropdown is { } open)
        {
            hash.Add(open.ListRect);
            hash.Add(open.FirstVisibleOption);
            hash.Add(open.HoveredOption);
            hash.Add(open.Value);
            hash.Add(open.Options.Count);
        }

        var list = ui.DrawList;
        hash.Add(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            var o = item.SceneObject;
            hash.Add(Identity(o));
            hash.Add(item.Rect);
            hash.Add(item.Clip);
            hash.Add(o.ActiveInHierarchy);
            hash.Add(o.Rect.RotationDegrees);
            hash.Add(o.Rect.Scale);
            var components = o.Components;
            hash.Add(components.Count);
            for (var c = 0; c < components.Count; c++)
            {
                AddComponent(ref hash, components[c], caretPhase);
            }
        }

        return hash.ToHashCode();
    }

    private static void AddComponent(ref HashCode hash, Component component, double caretPhase)
    {
        hash.Add(Identity(component));
        hash.Add(component.Enabled);
        hash.Add(component.IsDestroyed);
        switch (component)
        {
            case Image image:
                hash.Add(image.EffectiveColor);
                hash.Add(image.PicturePath);
                hash.Add(image.CornerRadius);
                hash.Add(image.PreserveAspect);
                break;
            case Label label:
                hash.Add(label.Text);
                hash.Add(label.Color);
                hash.Add(label.FontSize);
                hash.Add(label.FontStyle);
                hash.Add(label.Alignment);
                hash.Add(label.WordWrap);
                hash.Add(label.RichText);
                break;
            case Selectable selectable:
                hash.Add(selectable.State);
                AddControl(ref hash, selectable, caretPhase);
                break;
            default:
                break;
        }
    }

    private static void AddControl(ref HashCode hash, Selectable selectable, double caretPhase)
    {
        switch (selectable)
        {
            case InputField field:
                hash.Add(field.DisplayText);
                hash.Add(field.Placeholder);
                hash.Add(field.DisplayCaret);
                hash.Add(field.DisplaySelectionStart);
                hash.Add(field.DisplaySelectionEnd);
                hash.Add(field.FontSize);
                hash.Add(field.TextColor);
                hash.Add(field.PlaceholderColor);
                hash.Add(field.Padding);
                hash.Add(field.MultiLine);
                var focused = field.IsFocused;
                hash.Add(focused);
                if (focused)
                {
                    hash.Add(caretPhase);
                }

                break;
            case Toggle toggle:
                hash.Add(toggle.IsOn);
                break;
            case Slider slider:
                hash.Add(slider.NormalizedValue);
                break;
            case Dropdown dropdown:
                hash.Add(dropdown.CaptionText);
                hash.Add(dropdown.IsOpen);
                hash.Add(dropdown.FontSize);
                hash.Add(dropdown.TextColor);
                break;
            case ScrollView scroll:
                hash.Add(scroll.ThumbRect);
                break;
            default:
                break;
        }
    }

    private static int Identity(object? o) => o is null ? 0 : RuntimeHelpers.GetHashCode(o);
}
