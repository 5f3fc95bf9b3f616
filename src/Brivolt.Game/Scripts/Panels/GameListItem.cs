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

    public void Init(Room room)
    {
        ArgumentNullException.ThrowIfNull(room);
        LabelText.FitOneLine(nameText, "", room.Name);
        roomId = room.Id;
        SetState(room);
    }

    public void SetState(Room room)
    {
        ArgumentNullException.ThrowIfNull(room);
        // A solo-play bot gives its seat to the person who joins, so its seat counts as free.
        var botSeats = Math.Clamp(room.BotSeats, 0, Math.Max(0, room.UserCount));
        var freePlayers = room.MaxUsers - room.UserCount + botSeats;
        var freeSpectators = room.MaxSpectators - room.SpectatorCount;
        detailsText.Text = "Player slots: " + LabelText.Number(freePlayers) + (botSeats > 0 ? " (a bot's seat)" : "")
            + "\nSpectator slots: " + LabelText.Number(freeSpectators);
        playButton.Interactable = freePlayers > 0;
        watchButton.Interactable = freeSpectators > 0;
    }
}
