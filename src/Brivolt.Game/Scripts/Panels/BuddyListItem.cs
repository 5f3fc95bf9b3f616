using Brivolt.Engine;
using Brivolt.Engine.UI;
using Zeltor.Client;

namespace Brivolt.Game;

/// <summary>
/// One row of the buddy list: status icon, display name and age, mood, the chat, block, add and remove buttons, and the
/// game room the buddy is in with a button to join it.
/// </summary>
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
    public Label gameLabel = null!;
    public Button joinBuddyButton = null!;
    public Label joinBuddyButtonText = null!;
    public float rowHeight;
    public float rowHeightInGame;
    public string buttonIconBlock = "";
    public string buttonIconUnblock = "";
    public string statusIconAvailable = "";
    public string statusIconAway = "";
    public string statusIconOccupied = "";
    public string statusIconOffline = "";
    public string statusIconBlocked = "";
    public bool isBlocked;

    /// <summary>How this player sees others' names and moods (see <see cref="AdultMode"/>); the lobby sets them.</summary>
    public bool adultMode;
    public string? myName;

    public void Init(Buddy buddy) => SetState(buddy);

    public void SetState(Buddy buddy)
    {
        ArgumentNullException.ThrowIfNull(buddy);
        var year = buddy.GetVariable(LobbySceneController.BUDDYVAR_YEAR);
        var age = year is { IsNull: false } && AgeOf(year.GetIntValue(), DateTime.Now.Year) is { } years
            ? " <size=12>(" + LabelText.Number(years) + " yo)</size>"
            : "";
        LabelText.FitOneLine(mainLabel, "<b>", AdultMode.Shown(adultMode, DisplayName(buddy)), "</b>" + age);

        var mood = buddy.GetVariable(LobbySceneController.BUDDYVAR_MOOD);
        if (mood is { IsNull: false } && !string.IsNullOrEmpty(mood.GetStringValue()))
        {
            LabelText.FitOneLine(moodLabel, "", AdultMode.Shown(adultMode, mood.GetStringValue() ?? ""));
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

    /// <summary>
    /// Shows the game room <paramref name="roomName"/> the buddy is in (none: null or empty), with join as a player
    /// while it has a free seat, else watch while it has a free spectator place; <paramref name="room"/> is that room
    /// as the room list knows it, if it does.
    /// </summary>
    public void SetGameRoom(string? roomName, Room? room)
    {
        var inGame = !string.IsNullOrEmpty(roomName) && !isBlocked;
        gameLabel.SceneObject.SetActive(inGame);
        joinBuddyButton.SceneObject.SetActive(inGame);
        var row = SceneObject.Rect;
        var height = inGame ? rowHeightInGame : rowHeight;
        if (row.SizeDelta.Y != height)
            row.StretchTop(0f, height);
        if (!inGame)
            return;

        var (owner, suffix) = AdultMode.RoomName(adultMode, myName, roomName!);
        LabelText.FitOneLine(gameLabel, "Playing in ", owner, LabelText.Plain(suffix));
        var play = room != null && GameListItem.FreePlayerSeats(room) > 0;
        joinBuddyButtonText.Text = play || room == null ? "Join" : "Watch";
        joinBuddyButton.Interactable = play || (room != null && room.MaxSpectators - room.SpectatorCount > 0);
    }

    /// <summary>The age of someone born in <paramref name="birthYear"/>, or null for a year nobody alive was born in.</summary>
    public static int? AgeOf(int birthYear, int currentYear)
    {
        var age = (long)currentYear - birthYear;
        return age is >= 0 and <= MaxAge ? (int)age : null;
    }

    // Older than anyone has lived.
    private const int MaxAge = 130;

    public void SetChatMsgCounter(int value) => chatButtonText.Text = value <= 0 ? "" : LabelText.Number(value);

    /// <summary>The nick name when there is one, else the user name.</summary>
    public static string DisplayName(Buddy buddy)
    {
        ArgumentNullException.ThrowIfNull(buddy);
        return string.IsNullOrEmpty(buddy.NickName) ? buddy.Name : buddy.NickName;
    }
}
