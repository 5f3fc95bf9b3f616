using Brivolt.Engine.UI;

namespace Brivolt.Engine.Raylib.Tests;

/// <summary>
/// A screen with one of every control in the game's look, for window tests and the window benchmark:
/// a title, rich text with emoji, a focused input field with a selection, a password field, buttons in every state,
/// toggles, a drop-down, a slider, a scroll view and a picture.
/// </summary>
internal static class Showcase
{
    public const string SceneName = "WindowShowcase";

    public static readonly Color Gold = Color.FromHex("#ffcc00");

    public static SceneRegistry Register(SceneRegistry registry, string? picturePath = null) =>
        registry.Add(SceneName, host => Build(host, picturePath));

    public static void Build(EngineHost host, string? picturePath)
    {
        var scenes = host.Scenes;
        var root = scenes.CreateObject("showcase");
        root.Rect.Fill();

        AddLabel(root, "title", "<b>Brivolt</b>", 40, 16, 418, 52, 40f, TextAnchor.MiddleCenter, Gold);
        AddLabel(root, "richText", "Welcome, <color=#ffcc00><b>Zoë</b></color>! 💰 120 ⭐ 3 🗳️ <i>vote now</i> ⚠️ ❌ ✅ 🔄 📩 — Ærøskøbing, Łódź, façade.", 16, 74, 418, 70, 18f, TextAnchor.UpperCenter, Color.White);

        var name = AddField(root, "nameInput", 16, 152, 418, 48, "Your name");
        name.Text = "Brivolt player";
        var password = AddField(root, "passwordInput", 16, 208, 418, 48, "Password");
        password.IsPassword = true;
        password.Text = "secret";
        var empty = AddField(root, "emptyInput", 16, 264, 418, 48, "Type a message…");
        _ = empty;

        var play = AddButton(root, "playButton", "Play as guest", 16, 324, 204, 52, Color.FromHex("#6c3eb0"));
        var clicks = 0;
        var status = AddLabel(root, "statusText", "Not clicked yet", 16, 384, 418, 28, 18f, TextAnchor.MiddleCenter, Color.White);
        play.OnClick.AddListener(() => status.Text = $"Clicked {++clicks}×");
        var disabled = AddButton(root, "disabledButton", "Disabled", 230, 324, 204, 52, Color.FromHex("#6c3eb0"));
        disabled.Interactable = false;
        name.OnValueChanged.AddListener(text => status.Text = $"Name: {text}");

        AddToggle(root, "soundToggle", "Sound", 16, 420, 200, 32, true);
        AddToggle(root, "musicToggle", "Music", 230, 420, 200, 32, false);

        var dropdown = scenes.CreateObject<Dropdown>("roomDropdown", root, d => d.FontSize = 18f);
        dropdown.Rect.Place(16, 462, 418, 44);
        dropdown.AddOptions(["Room 1 — 3 players", "Room 2 — full", "Room 3 — 5 players", "Ærø room", "Room 5", "Room 6", "Room 7", "Room 8"]);

        var slider = scenes.CreateObject<Slider>("volumeSlider", root);
        slider.Rect.Place(16, 516, 300, 28);
        slider.Value = 0.6f;
        AddLabel(root, "volumeText", "Volume", 330, 516, 104, 28, 18f, TextAnchor.MiddleLeft, Color.White);

        var scrollObject = scenes.CreateObject("chatScroll", root);
        scrollObject.Rect.Place(16, 556, 300, 180);
        scrollObject.AddComponent<Image>(i =>
        {
            i.Color = Color.FromHex("#1c0e30");
            i.CornerRadius = 10f;
        });
        var scroll = scrollObject.AddComponent<ScrollView>();
        var content = scenes.CreateObject("chatContent", scrollObject);
        content.Rect.StretchTop(0f, 10f);
        content.AddComponent<VerticalLayout>(v =>
        {
            v.SetPadding(8f);
            v.Spacing = 4f;
        });
        content.AddComponent<ContentSizeFitter>();
        scroll.Content = content;
        for (var i = 1; i <= 14; i++)
        {
            var line = scenes.CreateObject<Label>($"chatLine{i}", content, l =>
            {
                l.FontSize = 16f;
                l.Text = i % 3 == 0 ? $"<color=#ffcc00>Mia</color>: round {i} ✅" : $"<b>Leo</b>: message number {i}, long enough to wrap inside the box";
            });
            line.Rect.Place(0f, 0f, 0f, 0f);
        }

        var picture = scenes.CreateObject<Image>("logoImage", root, i =>
        {
            i.PicturePath = picturePath;
            i.PreserveAspect = true;
            i.Color = Color.White;
        });
        picture.Rect.Place(330, 556, 104, 104);
        var swatch = scenes.CreateObject<Image>("goldSwatch", root, i =>
        {
            i.Color = Gold;
            i.CornerRadius = 12f;
        });
        swatch.Rect.Place(330, 670, 104, 66);

        AddLabel(root, "footer", "<size=14><i>450 × 800 layout units, letterboxed</i></size>", 16, 748, 418, 36, 14f, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.7f));
        name.ActivateInputField();
        name.ApplyKey(new KeyPress(EditKey.Left, Shift: true));
        name.ApplyKey(new KeyPress(EditKey.Left, Shift: true));
        name.ApplyKey(new KeyPress(EditKey.Left, Shift: true));
        name.ApplyKey(new KeyPress(EditKey.Left, Shift: true));
        name.ApplyKey(new KeyPress(EditKey.Left, Shift: true));
        name.ApplyKey(new KeyPress(EditKey.Left, Shift: true));
    }

    private static Label AddLabel(SceneObject parent, string name, string text, float x, float y, float w, float h, float size, TextAnchor alignment, Color color)
    {
        var label = parent.Host.Scenes.CreateObject<Label>(name, parent, l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Alignment = alignment;
            l.Color = color;
        });
        label.Rect.Place(x, y, w, h);
        return label;
    }

    private static InputField AddField(SceneObject parent, string name, float x, float y, float w, float h, string placeholder)
    {
        var field = parent.Host.Scenes.CreateObject<InputField>(name, parent, f =>
        {
            f.Placeholder = placeholder;
            f.FontSize = 20f;
        });
        field.Rect.Place(x, y, w, h);
        return field;
    }

    private static Button AddButton(SceneObject parent, string name, string caption, float x, float y, float w, float h, Color color)
    {
        var scenes = parent.Host.Scenes;
        var o = scenes.CreateObject(name, parent);
        o.Rect.Place(x, y, w, h);
        o.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = 14f;
        });
        var button = o.AddComponent<Button>();
        var label = scenes.CreateObject<Label>(name + "Text", o, l =>
        {
            l.Text = caption;
            l.FontSize = 20f;
            l.FontStyle = FontStyle.Bold;
            l.Alignment = TextAnchor.MiddleCenter;
        });
        label.Rect.Fill();
        return button;
    }

    private static Toggle AddToggle(SceneObject parent, string name, string caption, float x, float y, float w, float h, bool on)
    {
        var scenes = parent.Host.Scenes;
        var toggle = scenes.CreateObject<Toggle>(name, parent);
        toggle.Rect.Place(x, y, w, h);
        toggle.SetIsOnWithoutNotify(on);
        var label = scenes.CreateObject<Label>(name + "Label", toggle.SceneObject, l =>
        {
            l.Text = caption;
            l.FontSize = 18f;
            l.Alignment = TextAnchor.MiddleLeft;
        });
        label.Rect.Fill(left: 38f);
        return toggle;
    }
}
