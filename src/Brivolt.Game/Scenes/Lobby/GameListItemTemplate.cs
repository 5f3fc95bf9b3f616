using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>The template of one game room row: name and free slots on the left, play and watch on the right.</summary>
internal static class GameListItemTemplate
{
    public const float Height = 64f;

    public static Template<GameListItem> Create() => new(parent =>
    {
        var row = UiFactory.CreateImage(parent, "gameListItem", LobbyLook.Row);
        row.CornerRadius = 10f;
        row.Rect.StretchTop(0f, Height);
        var o = row.SceneObject;

        var nameText = UiFactory.CreateLabel(o, "nameText", "", 18f, TextAnchor.MiddleLeft);
        nameText.FontStyle = FontStyle.Bold;
        nameText.Color = UiFactory.Gold;
        nameText.Rect.Place(12f, 4f, 232f, 24f);
        var detailsText = UiFactory.CreateLabel(o, "detailsText", "", 13f);
        detailsText.Color = LobbyLook.MutedText;
        detailsText.Rect.Place(12f, 29f, 232f, 33f);
        var playButton = UiFactory.CreateButton(o, "playButton", "Play", 17f);
        playButton.Rect.Place(252f, 12f, 72f, 40f);
        var watchButton = UiFactory.CreateButton(o, "watchButton", "Watch", 17f);
        watchButton.Rect.Place(330f, 12f, 72f, 40f);

        return o.AddComponent<GameListItem>(g =>
        {
            g.playButton = playButton;
            g.watchButton = watchButton;
            g.nameText = nameText;
            g.detailsText = detailsText;
        });
    });
}
