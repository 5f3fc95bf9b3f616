namespace Brivolt.Engine.UI;

/// <summary>
/// Shorthands for scene builders: each makes a named object under a parent with the usual components and the house
/// look of <see cref="Theme"/>. Position the result with its <see cref="RectTransform"/>.
/// </summary>
public static class UiFactory
{
    /// <summary>The background violet (<see cref="Theme.Background"/>).</summary>
    public static readonly Color Background = Theme.Background;

    /// <summary>Panels (<see cref="Theme.Panel"/>).</summary>
    public static readonly Color Panel = Theme.Panel;

    /// <summary>Buttons (<see cref="Theme.ControlFill"/>).</summary>
    public static readonly Color ControlFill = Theme.ControlFill;

    /// <summary>Names and highlights (<see cref="Theme.Gold"/>).</summary>
    public static readonly Color Gold = Theme.Gold;

    /// <summary>An object with an image (a filled rectangle, or a picture).</summary>
    public static Image CreateImage(SceneObject parent, string name, Color color, string? picturePath = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return new SceneObject(name, parent).AddComponent<Image>(i =>
        {
            i.Color = color;
            i.PicturePath = picturePath;
        });
    }

    /// <summary>A root panel filling the screen with the background colour.</summary>
    public static Image CreateScreen(EngineHost host, string name)
    {
        ArgumentNullException.ThrowIfNull(host);
        var screen = host.Scenes.CreateObject(name);
        screen.Rect.Fill();
        return screen.AddComponent<Image>(i => i.Color = Theme.Background);
    }

    /// <summary>A label.</summary>
    public static Label CreateLabel(SceneObject parent, string name, string text, float fontSize = Theme.BodyFontSize, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return new SceneObject(name, parent).AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Alignment = alignment;
        });
    }

    /// <summary>A rounded button with a centred caption label (a child named <paramref name="name"/> + "Text").</summary>
    public static Button CreateButton(SceneObject parent, string name, string caption, float fontSize = Theme.BodyFontSize)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject(name, parent);
        AddFill(o, Theme.ControlFill, Theme.ButtonRadius);
        var button = o.AddComponent<Button>();
        CreateLabel(o, name + "Text", caption, fontSize, TextAnchor.MiddleCenter).Rect.Fill(6f, 2f, 6f, 2f);
        return button;
    }

    /// <summary>An input field with a placeholder.</summary>
    public static InputField CreateInputField(SceneObject parent, string name, string placeholder = "", float fontSize = Theme.BodyFontSize)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject(name, parent);
        AddFill(o, Theme.Panel, Theme.FieldRadius);
        return o.AddComponent<InputField>(f =>
        {
            f.Placeholder = placeholder;
            f.FontSize = fontSize;
        });
    }

    /// <summary>A toggle with a caption label to the right of its box (a child named <paramref name="name"/> + "Label").</summary>
    public static Toggle CreateToggle(SceneObject parent, string name, string caption, bool isOn = false)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject(name, parent);
        var toggle = o.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(isOn);
        var label = CreateLabel(o, name + "Label", caption, Theme.FieldFontSize, TextAnchor.MiddleLeft);
        label.Rect.Fill(44f, 0f, 0f, 0f);
        return toggle;
    }

    /// <summary>A slider 0..1.</summary>
    public static Slider CreateSlider(SceneObject parent, string name, float value = 0f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var slider = new SceneObject(name, parent).AddComponent<Slider>();
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A drop-down with options.</summary>
    public static Dropdown CreateDropdown(SceneObject parent, string name, IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject(name, parent);
        AddFill(o, Theme.ControlFill, Theme.FieldRadius);
        var dropdown = o.AddComponent<Dropdown>();
        dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>
    /// A vertical scroll view with a content object (named <paramref name="name"/> + "Content") that stacks its
    /// children with a <see cref="VerticalLayout"/> and grows to fit them.
    /// </summary>
    public static ScrollView CreateScrollView(SceneObject parent, string name, float spacing = 4f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject(name, parent);
        AddFill(o, Theme.Panel, 0f);
        var scroll = o.AddComponent<ScrollView>();
        var content = new SceneObject(name + "Content", o);
        content.Rect.StretchTop(0f, 0f);
        content.AddComponent<VerticalLayout>(l =>
        {
            l.Spacing = spacing;
            l.SetPadding(6f);
        });
        content.AddComponent<ContentSizeFitter>();
        scroll.Content = content;
        return scroll;
    }

    private static Image AddFill(SceneObject o, Color color, float cornerRadius) => o.AddComponent<Image>(i =>
    {
        i.Color = color;
        i.CornerRadius = cornerRadius;
    });
}
