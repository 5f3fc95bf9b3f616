using Brivolt.Engine;
using Brivolt.Engine.UI;
using static Brivolt.Game.SceneRows;

namespace Brivolt.Game;

/// <summary>The modal profile panel: the own user name, the online toggle, nick name, birth year, mood and state.</summary>
internal static class UserProfilePanelBuilder
{
    private const float FieldHeight = 42f;

    public static UserProfilePanel Build(SceneObject screen)
    {
        var (root, box) = LobbyLook.Modal(screen, "userProfilePanel", 400f, 470f);
        Stack(box, top: 12f, sides: 16f, bottom: 12f);
        var header = Row(box, "profileHeader", 36f);
        LobbyLook.Title(header, "profileTitleText", "Your profile", Theme.FieldFontSize).Rect.Place(0f, 0f, 260f, 36f);
        var closeButton = UiFactory.CreateButton(header, "profileCloseButton", "Close", Theme.SmallFontSize);
        closeButton.Rect.Place(280f, 0f, 88f, 36f);

        var usernameLabel = UiFactory.CreateLabel(box, "usernameLabel", "", Theme.SmallFontSize, TextAnchor.MiddleLeft);
        // Its width is known before the panel is first laid out: the name is fitted to it while the panel is hidden.
        usernameLabel.Rect.Place(0f, 0f, 368f, 26f);
        Row(usernameLabel, 26f, above: 10f);
        var onlineToggle = UiFactory.CreateToggle(box, "onlineToggle", "Online for my buddies", isOn: true);
        Row(onlineToggle, 34f, above: 8f);

        var nickInput = Field(box, "nickInput", "Nick name", "Your nick name", 64);
        var yearInput = Field(box, "yearInput", "Birth year", "e.g. 1990", 11);
        var moodInput = Field(box, "moodInput", "Mood", "How do you feel?", 256);
        Caption(box, "stateCaption", "State");
        var stateDropdown = UiFactory.CreateDropdown(box, "stateDropdown", []);
        Row(stateDropdown, FieldHeight, above: 2f);

        var panel = root.AddComponent<UserProfilePanel>(p =>
        {
            p.usernameLabel = usernameLabel;
            p.onlineToggle = onlineToggle;
            p.nickInput = nickInput;
            p.yearInput = yearInput;
            p.moodInput = moodInput;
            p.stateDropdown = stateDropdown;
        });

        closeButton.OnClick.AddListener(panel.Hide);
        onlineToggle.OnValueChanged.AddListener(panel.OnOnlineToggleChange);
        nickInput.OnEndEdit.AddListener(_ => panel.OnNickInputEnd());
        yearInput.OnEndEdit.AddListener(_ => panel.OnBirthYearInputEnd());
        moodInput.OnEndEdit.AddListener(_ => panel.OnMoodInputEnd());
        stateDropdown.OnValueChanged.AddListener(_ => panel.OnStateDropdownChange());
        // Modal panels start hidden, so no frame shows them before the lobby starts.
        panel.Hide();
        return panel;
    }

    private static InputField Field(SceneObject box, string name, string caption, string placeholder, int limit)
    {
        Caption(box, name + "Caption", caption);
        var field = UiFactory.CreateInputField(box, name, placeholder, Theme.SmallFontSize);
        field.CharacterLimit = limit;
        Row(field, FieldHeight, above: 2f);
        return field;
    }

    private static void Caption(SceneObject box, string name, string text)
    {
        var label = UiFactory.CreateLabel(box, name, text, Theme.CaptionFontSize, TextAnchor.MiddleLeft);
        label.Color = Theme.MutedText;
        Row(label, 22f, above: 10f);
    }
}
