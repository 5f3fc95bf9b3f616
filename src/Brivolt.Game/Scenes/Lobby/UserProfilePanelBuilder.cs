using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>The modal profile panel: the own user name, the online toggle, nick name, birth year, mood and state.</summary>
internal static class UserProfilePanelBuilder
{
    private const float Left = 16f;
    private const float Width = 368f;

    public static UserProfilePanel Build(SceneObject screen)
    {
        var (root, box) = LobbyLook.Modal(screen, "userProfilePanel", 400f, 470f);
        LobbyLook.Title(box, "profileTitleText", "Your profile", 22f).Rect.Place(Left, 12f, 260f, 36f);
        var closeButton = UiFactory.CreateButton(box, "profileCloseButton", "Close", 18f);
        closeButton.Rect.Place(296f, 12f, 88f, 36f);

        var usernameLabel = UiFactory.CreateLabel(box, "usernameLabel", "", 18f, TextAnchor.MiddleLeft);
        usernameLabel.Rect.Place(Left, 58f, Width, 26f);
        var onlineToggle = UiFactory.CreateToggle(box, "onlineToggle", "Online for my buddies", isOn: true);
        onlineToggle.Rect.Place(Left, 92f, Width, 34f);

        var nickInput = Field(box, "nickInput", "Nick name", "Your nick name", 136f, 64);
        var yearInput = Field(box, "yearInput", "Birth year", "e.g. 1990", 212f, 11);
        var moodInput = Field(box, "moodInput", "Mood", "How do you feel?", 288f, 256);
        Caption(box, "stateCaption", "State", 364f);
        var stateDropdown = UiFactory.CreateDropdown(box, "stateDropdown", []);
        stateDropdown.Rect.Place(Left, 388f, Width, 42f);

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

    private static InputField Field(SceneObject box, string name, string caption, string placeholder, float top, int limit)
    {
        Caption(box, name + "Caption", caption, top);
        var field = UiFactory.CreateInputField(box, name, placeholder, 18f);
        field.CharacterLimit = limit;
        field.Rect.Place(Left, top + 24f, Width, 42f);
        return field;
    }

    private static void Caption(SceneObject box, string name, string text, float top)
    {
        var label = UiFactory.CreateLabel(box, name, text, 15f, TextAnchor.MiddleLeft);
        label.Color = LobbyLook.MutedText;
        label.Rect.Place(Left, top, Width, 22f);
    }
}
