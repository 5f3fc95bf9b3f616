using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>The template of one game room row: name and free slots on the left, play and watch on the right.</summary>
internal static class GameListItemTemplate
{
    public const float Height = 64f;

    public static Template<GameListItem> Create() => new(parent =>
    {
        var row = UiFactory.CreateImage(parent, "gameListItem", Theme.ListRow);
        row.CornerRadius = Theme.RowRadius;
        row.Rect.StretchTop(0f, Height);
        var o = row.SceneObject;

        var nameText = UiFactory.CreateLabel(o, "nameText", "", Theme.SmallFontSize, TextAnchor.MiddleLeft);
        nameText.FontStyle = FontStyle.Bold;
        nameText.Color = Theme.Gold;
        nameText.Rect.Place(12f, 4f, 232f, 24f);
        var detailsText = UiFactory.CreateLabel(o, "detailsText", "", Theme.DetailFontSize);
        detailsText.Color = Theme.MutedText;
        detailsText.Rect.Place(12f, 29f, 232f, 33f);
        var playButton = UiFactory.CreateButton(o, "playButton", "Play", Theme.MessageFontSize);
        playButton.Rect.Place(252f, 12f, 72f, 40f);
        var watchButton = UiFactory.CreateButton(o, "watchButton", "Watch", Theme.MessageFontSize);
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
