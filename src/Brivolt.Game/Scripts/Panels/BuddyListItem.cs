using Brivolt.Engine;
using Brivolt.Engine.UI;
using Zeltor.Client;

namespace Brivolt.Game;

/// <summary>One row of the buddy list: status icon, display name and age, mood, and the chat, block, add and remove buttons.</summary>
public class BuddyListItem : Component
{
    public Image statusIcon = null!;
    public Label mainLabel = null!;
    public Label moodLabel = null!;
    public Button chatButton = null!;
    public Label chatButtonText = null!;
    public Button blockButton = null!;
    public Button removeButton = null!;
    public Button addButton = null!;
    public string buttonIconBlock = "";
    public string buttonIconUnblock = "";
    public string statusIconAvailable = "";
    public string statusIconAway = "";
    public string statusIconOccupied = "";
    public string statusIconOffline = "";
    public string statusIconBlocked = "";
    public bool isBlocked;

    public void Init(Buddy buddy) => SetState(buddy);

    public void SetState(Buddy buddy)
    {
        ArgumentNullException.ThrowIfNull(buddy);
        var year = buddy.GetVariable(LobbySceneController.BUDDYVAR_YEAR);
        var age = year is { IsNull: false }
            ? " <size=12>(" + LabelText.Number(DateTime.Now.Year - year.GetIntValue()) + " yo)</size>"
            : "";
        LabelText.FitOneLine(mainLabel, "<b>", DisplayName(buddy), "</b>" + age);

        var mood = buddy.GetVariable(LobbySceneController.BUDDYVAR_MOOD);
        if (mood is { IsNull: false } && !string.IsNullOrEmpty(mood.GetStringValue()))
        {
            LabelText.FitOneLine(moodLabel, "", mood.GetStringValue());
            moodLabel.SceneObject.SetActive(true);
        }
        else
        {
            moodLabel.SceneObject.SetActive(false);
        }

        isBlocked = buddy.IsBlocked;
        var showAdd = !buddy.IsBlocked && buddy.IsTemp;
        addButton.SceneObject.SetActive(showAdd);
        removeButton.SceneObject.SetActive(!showAdd);

        var blockImage = blockButton.SceneObject.GetComponentInChildren<Image>(includeInactive: true);
        if (buddy.IsBlocked)
        {
            statusIcon.PicturePath = statusIconBlocked;
            if (blockImage != null)
                blockImage.PicturePath = buttonIconUnblock;
            chatButton.Interactable = false;
            SetChatMsgCounter(0);
            return;
        }

        if (blockImage != null)
            blockImage.PicturePath = buttonIconBlock;
        if (buddy.IsOnline)
        {
            var icon = buddy.State switch
            {
                "Available" => statusIconAvailable,
                "Away" => statusIconAway,
                "Occupied" => statusIconOccupied,
                _ => null,
            };
            if (icon != null)
                statusIcon.PicturePath = icon;
            chatButton.Interactable = true;
        }
        else
        {
            statusIcon.PicturePath = statusIconOffline;
            chatButton.Interactable = false;
            SetChatMsgCounter(0);
        }
    }

    public void SetChatMsgCounter(int value) => chatButtonText.Text = value <= 0 ? "" : LabelText.Number(value);

    /// <summary>The nick name when there is one, else the user name.</summary>
    public static string DisplayName(Buddy buddy)
    {
        ArgumentNullException.ThrowIfNull(buddy);
        return string.IsNullOrEmpty(buddy.NickName) ? buddy.Name : buddy.NickName;
    }
}
