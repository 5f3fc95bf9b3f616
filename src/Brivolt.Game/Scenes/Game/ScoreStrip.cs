using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>
/// The strip under the answer field: a line with the player count, own points and the high score, then the
/// scoreboard and the tally side by side, each tall enough for its heading and six lines before it scrolls.
/// </summary>
public static class ScoreStrip
{
    private const float LineHeight = 20f;
    private const float BoxGap = 6f;

    /// <summary>A box's height: its heading and six lines of <see cref="Theme.CompactFontSize"/>, and a little room.</summary>
    public const float BoxHeight = 136f;

    public sealed record Parts(Label PointsTracker, Label MyPoints, Label HighScoreBetter, Label AcroPoints, Label VotedList, SceneObject Waiting4Players);

    public static Parts Build(SceneObject column)
    {
        var line = GameScene.Row(column, "statsRow", LineHeight);
        var pointsTracker = UiFactory.CreateLabel(line, "PointsTracker", "Players: 0", Theme.CompactFontSize, TextAnchor.MiddleLeft);
        pointsTracker.Rect.Place(0f, 0f, 96f, LineHeight);
        var myPoints = UiFactory.CreateLabel(line, "MyPoints", "Points: 0", Theme.CompactFontSize, TextAnchor.MiddleLeft);
        myPoints.Rect.Place(96f, 0f, 110f, LineHeight);
        var highScore = UiFactory.CreateLabel(line, "HighScoreBetter", "HIGH SCORE: ", Theme.CompactFontSize, TextAnchor.MiddleRight);
        highScore.Color = Theme.Gold;
        highScore.WordWrap = false;
        highScore.Rect.Fill(206f, 0f, 0f, 0f);

        var boxes = GameScene.Row(column, "scoreBoxes", BoxHeight);
        var acroPoints = Box(boxes, "scoreScroll", "AcroPoints", 0, "🏆 <b>Scores</b>");
        var votedList = Box(boxes, "tallyScroll", "VotedList", 1, null);

        // Over the tally until voting opens: there is nothing to count yet.
        var waiting = UiFactory.CreateImage(boxes, "Waiting4Players", Theme.Panel);
        waiting.CornerRadius = Theme.FieldRadius;
        waiting.Rect.Columns(1, 2, BoxGap);
        var waitingText = UiFactory.CreateLabel(waiting.SceneObject, "waitingText", "<i>⏳ Votes open after the writing.</i>", Theme.CompactFontSize, TextAnchor.MiddleCenter);
        waitingText.Color = Theme.MutedText;
        waitingText.Rect.Fill(6f, 4f, 6f, 4f);

        return new Parts(pointsTracker, myPoints, highScore, acroPoints, votedList, waiting.SceneObject);
    }

    // A scrolling box of lines in one of the two columns, under a heading when there is one; the label is as high as its lines.
    private static Label Box(SceneObject row, string scrollName, string labelName, int column, string? heading)
    {
        var scroll = UiFactory.CreateScrollView(row, scrollName, spacing: 0f);
        scroll.Rect.Columns(column, 2, BoxGap);
        if (heading != null)
        {
            var title = UiFactory.CreateLabel(scroll.Content!, labelName + "Heading", heading, Theme.CompactHeadingFontSize);
            title.Color = Theme.Gold;
            title.SceneObject.AddComponent<ContentSizeFitter>();
        }

        var label = UiFactory.CreateLabel(scroll.Content!, labelName, "", Theme.CompactFontSize);
        label.SceneObject.AddComponent<ContentSizeFitter>();
        return label;
    }
}
