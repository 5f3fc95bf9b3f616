using System.Globalization;
using Brivolt.Engine.UI;
using Zeltor.Client;

namespace Brivolt.Game;

/// <summary>
/// The player's own buddy profile (modal): online or not, nick name, birth year, mood and state. Each edit is
/// raised as one buddy variable change; the lobby sends it.
/// </summary>
#pragma warning disable CA1708 // The event fields and their handlers keep the game's own names (onX raised by OnX).
public class UserProfilePanel : BasePanel
#pragma warning restore CA1708
{
    public Label usernameLabel = null!;
    public Toggle onlineToggle = null!;
    public InputField nickInput = null!;
    public InputField yearInput = null!;
    public InputField moodInput = null!;
    public Dropdown stateDropdown = null!;
    public readonly ControlEvent<bool> onOnlineToggleChange = new();
    public readonly ControlEvent<(string varName, object? value)> onBuddyDetailChange = new();

    // The year last shown or sent, put back when the field holds something that is not a year.
    private string shownYear = "";

    public void InitUserProfile(string username) => LabelText.FitOneLine(usernameLabel, "<b>Username:</b> ", username);

    public void InitBuddyProfile(BuddyManager buddyManager)
    {
        ArgumentNullException.ThrowIfNull(buddyManager);
        onlineToggle.IsOn = buddyManager.MyOnlineState;
        // The toggle raises nothing when it already shows that value; the fields must follow it either way.
        SetDetailsInteractable(buddyManager.MyOnlineState);
        nickInput.Text = buddyManager.MyNickName ?? "";

        stateDropdown.ClearOptions();
        stateDropdown.AddOptions(buddyManager.BuddyStates);
        ShowState(buddyManager.MyState);

        var year = buddyManager.GetMyVariable(LobbySceneController.BUDDYVAR_YEAR);
        shownYear = year is { IsNull: false } ? LabelText.Number(year.GetIntValue()) : "";
        yearInput.Text = shownYear;
        var mood = buddyManager.GetMyVariable(LobbySceneController.BUDDYVAR_MOOD);
        moodInput.Text = mood is { IsNull: false } ? mood.GetStringValue() ?? "" : "";
    }

    /// <summary>Shows <paramref name="state"/> in the drop-down, without raising a change; one it does not offer is left alone.</summary>
    public void ShowState(string? state)
    {
        for (var i = 0; i < stateDropdown.Options.Count; i++)
        {
            if (string.Equals(stateDropdown.Options[i], state, StringComparison.Ordinal))
            {
                stateDropdown.SetValueWithoutNotify(i);
                return;
            }
        }
    }

    public void OnOnlineToggleChange(bool isChecked)
    {
        onOnlineToggleChange.Invoke(isChecked);
        SetDetailsInteractable(isChecked);
    }

    public void OnNickInputEnd() => onBuddyDetailChange.Invoke((BuddyVariable.NickNameVariable, nickInput.Text));

    public void OnBirthYearInputEnd()
    {
        var text = yearInput.Text.Trim();
        if (text.Length == 0)
        {
            shownYear = "";
            onBuddyDetailChange.Invoke((LobbySceneController.BUDDYVAR_YEAR, null));
            return;
        }

        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var year))
        {
            Log.Warning("⚠️ Birth year must be a whole number: " + text);
            yearInput.SetTextWithoutNotify(shownYear);
            return;
        }

        shownYear = LabelText.Number(year);
        onBuddyDetailChange.Invoke((LobbySceneController.BUDDYVAR_YEAR, year));
    }

    public void OnMoodInputEnd() => onBuddyDetailChange.Invoke((LobbySceneController.BUDDYVAR_MOOD, moodInput.Text));

    public void OnStateDropdownChange() =>
        onBuddyDetailChange.Invoke((BuddyVariable.StateVariable, stateDropdown.CaptionText));

    private void SetDetailsInteractable(bool interactable)
    {
        nickInput.Interactable = interactable;
        yearInput.Interactable = interactable;
        moodInput.Interactable = interactable;
        stateDropdown.Interactable = interactable;
    }
}
