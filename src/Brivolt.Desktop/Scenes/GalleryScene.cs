using System.Globalization;
using Brivolt.Desktop.Startup;
using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Desktop.Scenes;

/// <summary>The widget gallery: every control of the engine on one screen, wired to labels that show what happened.</summary>
internal static class GalleryScene
{
    internal const string Name = "Gallery";

    /// <summary>Start-up step: registers the scene.</summary>
    internal static void Register(PlayContext context) => context.Scenes.Add(Name, Build);

    internal static void Build(EngineHost host)
    {
        var screen = UiFactory.CreateScreen(host, "galleryScreen").SceneObject;
        var controller = screen.AddComponent<GalleryController>();

        UiFactory.CreateLabel(screen, "galleryTitle", "<b>Brivolt</b> <color=#ffcc00>widget gallery</color>", 30f, TextAnchor.MiddleCenter)
            .Rect.StretchTop(12f, 44f);
        UiFactory.CreateLabel(screen, "richSample", "<i>italic</i>, <size=16>small</size>, <color=#66ddff>colour</color><br>second line 💰 ⭐", 20f)
            .Rect.StretchTop(60f, 56f, 20f, 20f);

        var clickButton = UiFactory.CreateButton(screen, "clickButton", "Click me");
        clickButton.Rect.Place(20f, 124f, 200f, 52f);
        var clickCount = UiFactory.CreateLabel(screen, "clickCount", "Clicks: 0", 22f, TextAnchor.MiddleLeft);
        clickCount.Rect.Place(236f, 124f, 194f, 52f);
        var clicks = 0;
        clickButton.OnClick.AddListener(() => clickCount.Text = string.Create(CultureInfo.InvariantCulture, $"Clicks: {++clicks}"));

        var disabled = UiFactory.CreateButton(screen, "disabledButton", "Disabled");
        disabled.Rect.Place(20f, 184f, 200f, 52f);
        disabled.Interactable = false;

        var openModal = UiFactory.CreateButton(screen, "openModalButton", "Open panel");
        openModal.Rect.Place(236f, 184f, 194f, 52f);

        var nameInput = UiFactory.CreateInputField(screen, "nameInput", "Type a name");
        nameInput.Rect.Place(20f, 246f, 410f, 50f);
        var echo = UiFactory.CreateLabel(screen, "echoLabel", string.Empty, 22f);
        echo.Rect.Place(20f, 302f, 410f, 30f);
        nameInput.OnSubmit.AddListener(text => echo.Text = $"Hello, <color=#ffcc00>{text}</color>!");

        var password = UiFactory.CreateInputField(screen, "passwordInput", "Password");
        password.IsPassword = true;
        password.Rect.Place(20f, 338f, 410f, 50f);

        var toggle = UiFactory.CreateToggle(screen, "soundToggle", "Sound");
        toggle.Rect.Place(20f, 398f, 200f, 36f);
        var toggleState = UiFactory.CreateLabel(screen, "toggleState", "Sound: off", 22f, TextAnchor.MiddleLeft);
        toggleState.Rect.Place(236f, 398f, 194f, 36f);
        toggle.OnValueChanged.AddListener(on => toggleState.Text = on ? "Sound: on" : "Sound: off");

        var slider = UiFactory.CreateSlider(screen, "volumeSlider", 0.25f);
        slider.Rect.Place(20f, 448f, 220f, 28f);
        var sliderValue = UiFactory.CreateLabel(screen, "sliderValue", "Volume: 0.25", 22f, TextAnchor.MiddleLeft);
        sliderValue.Rect.Place(256f, 444f, 174f, 36f);
        slider.OnValueChanged.AddListener(v => sliderValue.Text = string.Create(CultureInfo.InvariantCulture, $"Volume: {v:0.00}"));

        var dropdown = UiFactory.CreateDropdown(screen, "stateDropdown", ["Available", "Away", "Occupied"]);
        dropdown.Rect.Place(20f, 490f, 200f, 44f);
        var choice = UiFactory.CreateLabel(screen, "choiceLabel", "State: Available", 22f, TextAnchor.MiddleLeft);
        choice.Rect.Place(236f, 490f, 194f, 44f);
        dropdown.OnValueChanged.AddListener(i => choice.Text = "State: " + dropdown.Options[i]);

        var scroll = UiFactory.CreateScrollView(screen, "listScroll");
        scroll.Rect.Place(20f, 546f, 300f, 230f);
        for (var i = 1; i <= 20; i++)
        {
            var row = UiFactory.CreateLabel(scroll.Content!, $"row{i}", string.Create(CultureInfo.InvariantCulture, $"Row {i}: a line that is long enough to wrap in the list"), 18f);
            row.Rect.Place(0f, 0f, 0f, 0f);
        }

        UiFactory.CreateImage(screen, "swatch", UiFactory.Gold).Rect.Place(336f, 546f, 94f, 94f);

        var modal = UiFactory.CreateImage(screen, "modalPanel", new Color(0f, 0f, 0f, 0.7f)).SceneObject;
        modal.Rect.Fill();
        modal.AddComponent<Modal>();
        var box = UiFactory.CreateImage(modal, "modalBox", UiFactory.Panel);
        box.CornerRadius = 16f;
        box.Rect.Center(360f, 220f);
        UiFactory.CreateLabel(box.SceneObject, "modalText", "A modal panel.\nEscape or the button closes it.", 22f, TextAnchor.UpperCenter)
            .Rect.Fill(16f, 20f, 16f, 80f);
        var close = UiFactory.CreateButton(box.SceneObject, "closeModalButton", "Close");
        close.Rect.Center(160f, 50f, 0.5f, 1f, 0f, -44f);
        modal.SetActive(false);

        openModal.OnClick.AddListener(() => modal.SetActive(true));
        close.OnClick.AddListener(() => modal.SetActive(false));
        controller.ModalPanel = modal;
    }
}
