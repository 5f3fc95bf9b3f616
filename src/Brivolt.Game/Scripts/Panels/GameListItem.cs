using Brivolt.Engine;
using Brivolt.Engine.UI;
using Zeltor.Client;

namespace Brivolt.Game;

/// <summary>One row of the game room list: the room's name, its free slots, and play and watch buttons.</summary>
public class GameListItem : Component
{
    public Button playButton = null!;
    public Button watchButton = null!;
    public Label nameText = null!;
    public Label detailsText = null!;
    public int roomId;
    private string roomName = "";

    public void Init(Room room, bool adultMode, string? myName)
    {
        ArgumentNullException.ThrowIfNull(room);
        roomId = room.Id;
        roomName = room.Name;
        ShowName(adultMode, myName);
        SetState(room);
    }

    /// <summary>The room's name, masked or as typed (see <see cref="AdultMode"/>).</summary>
    public void ShowName(bool adultMode, string? myName)
    {
        // A long "ann's game 2" loses letters of the player's name, never the end that says whose game it is.
        var (owner, suffix) = AdultMode.RoomName(adultMode, myName, roomName);
        LabelText.FitOneLine(nameText, "", owner, LabelText.Plain(suffix));
    }

    public void SetState(Room room)
    {
        ArgumentNullException.ThrowIfNull(room);
        var botSeats = BotSeats(room);
        var freePlayers = FreePlayerSeats(room);
        var freeSpectators = room.MaxSpectators - room.SpectatorCount;
        detailsText.Text = "Player slots: " + LabelText.Number(freePlayers) + (botSeats > 0 ? " (a bot's seat)" : "")
            + "\nSpectator slots: " + LabelText.Number(freeSpectators);
        playButton.Interactable = freePlayers > 0;
        watchButton.Interactable = freeSpectators > 0;
    }

    /// <summary>"ann's game 2" as ("ann", "'s game 2"); a name of another shape is all owner.</summary>
    public static (string Owner, string Suffix) SplitGameRoomName(string roomName)
    {
        ArgumentNullException.ThrowIfNull(roomName);
        var at = roomName.LastIndexOf(LobbySceneController.GAME_ROOM_SUFFIX, StringComparison.Ordinal);
        if (at <= 0)
            return (roomName, "");
        var rest = roomName.AsSpan(at + LobbySceneController.GAME_ROOM_SUFFIX.Length);
        var numbered = rest.Length == 0 || (rest.Length > 1 && rest[0] == ' ' && int.TryParse(rest[1..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _));
        return numbered ? (roomName[..at], roomName[at..]) : (roomName, "");
    }

    /// <summary>The seats a person joining as a player may take: the empty ones and those a solo-play bot gives up.</summary>
    public static int FreePlayerSeats(Room room)
    {
        ArgumentNullException.ThrowIfNull(room);
        return room.MaxUsers - room.UserCount + BotSeats(room);
    }

    // A solo-play bot gives its seat to the person who joins, so its seat counts as free.
    private static int BotSeats(Room room) => Math.Clamp(room.BotSeats, 0, Math.Max(0, room.UserCount));
}
