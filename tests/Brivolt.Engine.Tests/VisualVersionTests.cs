using Brivolt.Engine.UI;

namespace Brivolt.Engine.Tests;

public sealed class VisualVersionTests
{
    private sealed record Scene(TestHost T, Label Label, Image Image, Button Button, Toggle Toggle, Slider Slider, Dropdown Dropdown, InputField Field);

    private static Scene Build()
    {
        var t = new TestHost();
        var screen = UiFactory.CreateScreen(t.Host, "screen");
        var root = screen.SceneObject;
        var label = UiFactory.CreateLabel(root, "label", "Hello");
        var button = UiFactory.CreateButton(root, "button", "Go");
        button.Rect.Place(0, 100, 100, 40);
        var toggle = UiFactory.CreateToggle(root, "toggle", "On");
        var slider = UiFactory.CreateSlider(root, "slider", 0.5f);
        var dropdown = UiFactory.CreateDropdown(root, "dropdown", ["a", "b"]);
        var field = UiFactory.CreateInputField(root, "field");
        field.Text = "abc";
        t.Host.Step(3);
        return new Scene(t, label, screen, button, toggle, slider, dropdown, field);
    }

    public static TheoryData<string> Changes =>
    [
        "label text", "label colour", "label alignment", "background colour", "picture", "corner radius", "rotation",
        "scale", "disabled", "tint", "hover", "toggle", "toggle silently", "slider", "slider silently",
        "drop-down value", "drop-down options", "drop-down opened", "field text", "caret", "placeholder", "focus",
        "component disabled", "object hidden",
    ];

    private static void Apply(Scene s, string change)
    {
        switch (change)
        {
            case "label text": s.Label.Text = "Bye"; break;
            case "label colour": s.Label.Color = Theme.Gold; break;
            case "label alignment": s.Label.Alignment = TextAnchor.MiddleCenter; break;
            case "background colour": s.Image.Color = Theme.Panel; break;
            case "picture": s.Image.PicturePath = "assets/images/x.png"; break;
            case "corner radius": s.Image.CornerRadius = 4f; break;
            case "rotation": s.Label.Rect.RotationDegrees = 10f; break;
            case "scale": s.Label.Rect.Scale = new System.Numerics.Vector2(2f, 2f); break;
            case "disabled": s.Button.Interactable = false; break;
            case "tint": s.Button.NormalTint = Theme.Gold; break;
            case "hover": s.T.Host.NextInput.PointerPosition = new System.Numerics.Vector2(50, 120); s.T.Host.Step(); break;
            case "toggle": s.Toggle.IsOn = true; break;
            case "toggle silently": s.Toggle.SetIsOnWithoutNotify(true); break;
            case "slider": s.Slider.Value = 0.75f; break;
            case "slider silently": s.Slider.SetValueWithoutNotify(0.75f); break;
            case "drop-down value": s.Dropdown.Value = 1; break;
            case "drop-down options": s.Dropdown.AddOptions(["c"]); break;
            case "drop-down opened": s.Dropdown.Show(); break;
            case "field text": s.Field.Text = "abcd"; break;
            case "caret": s.Field.ApplyKey(new KeyPress(EditKey.Left)); break;
            case "placeholder": s.Field.Placeholder = "Name"; break;
            case "focus": s.Field.ActivateInputField(); break;
            case "component disabled": s.Label.Enabled = false; break;
            case "object hidden": s.Label.SceneObject.SetActive(false); break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_visual_change_raises_the_version_and_idle_frames_do_not(string change)
    {
        var s = Build();
        using var t = s.T;
        var ui = t.Host.Ui;
        var settled = ui.VisualVersion;
        t.Host.Step(5);
        Assert.Equal(settled, ui.VisualVersion);

        Apply(s, change);
        var changed = ui.VisualVersion;
        Assert.True(changed > settled, $"{change} raised the visual version");

        // Once drawn, the new look stays still; so does setting what is already there.
        t.Host.Step(5);
        var after = ui.VisualVersion;
        if (change is not ("caret" or "drop-down options"))
        {
            Apply(s, change);
            t.Host.Step(5);
        }

        Assert.Equal(after, ui.VisualVersion);
    }

    [Fact]
    public void A_colour_change_shows_only_once_it_reaches_the_next_8_bit_step()
    {
        var s = Build();
        using var t = s.T;
        var ui = t.Host.Ui;
        s.Image.Color = new Color(0.2f, 0.2f, 0.2f);
        var before = ui.VisualVersion;

        s.Image.Color = new Color(0.2f + (0.2f / 255f), 0.2f, 0.2f);
        Assert.Equal(before, ui.VisualVersion);
        Assert.Equal(0.2f + (0.2f / 255f), s.Image.Color.R); // kept, for the next frame that draws

        s.Image.Color = new Color(0.2f + (0.8f / 255f), 0.2f, 0.2f);
        Assert.True(ui.VisualVersion > before);
    }
}
