using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>The strip under the answer field: player count, own points, high score, the scoreboard and the tally.</summary>
public static class ScoreStrip
{
    private static readonly Color Muted = Color.FromRgba32(0xC9B8E8FF);

    public sealed record Parts(Label PointsTracker, Label MyPoints, Label HighScoreBetter, Label AcroPoints, Label VotedList, SceneObject Waiting4Players);

    public static Parts Build(SceneObject parent, float top)
    {
        var pointsTracker = Line(parent, "PointsTracker", "Players: 0", 10f, top, 120f);
        var myPoints = Line(parent, "MyPoints", "Points: 0", 10f, top + 20f, 120f);
        var highScore = UiFactory.CreateLabel(parent, "HighScoreBetter", "HIGH SCORE: ", 14f, TextAnchor.UpperRight);
        highScore.Color = UiFactory.Gold;
        highScore.Rect.Place(134f, top, 306f, 40f);

        var boxTop = top + 44f;
        var acroPoints = Box(parent, "scoreScroll", "AcroPoints", 10f, boxTop, "🏆 <b>Scores</b>");
        var votedList = Box(parent, "tallyScroll", "VotedList", 228f, boxTop, null);

        // Over the tally until voting opens: there is nothing to count yet.
        var waiting = UiFactory.CreateImage(parent, "Waiting4Players", UiFactory.Panel);
        waiting.CornerRadius = 8f;
        waiting.Rect.Place(228f, boxTop, 212f, BoxHeight);
        var waitingText = UiFactory.CreateLabel(waiting.SceneObject, "waitingText", "<i>⏳ Votes open after the writing.</i>", 14f, TextAnchor.MiddleCenter);
        waitingText.Color = Muted;
        waitingText.Rect.Fill(6f, 4f, 6f, 4f);

        return new Parts(pointsTracker, myPoints, highScore, acroPoints, votedList, waiting.SceneObject);
    }

    private const float BoxHeight = 64f;

    private static Label Line(SceneObject parent, string name, string text, float x, float y, float width)
    {
        var label = UiFactory.CreateLabel(parent, name, text, 14f, TextAnchor.MiddleLeft);
        label.Rect.Place(x, y, width, 20f);
        return label;
    }

    // A scrolling box of lines, under a heading when there is one; the label is as high as its lines.
    private static Label Box(SceneObject parent, string scrollName, string labelName, float x, float top, string? heading)
    {
        var scroll = UiFactory.CreateScrollView(parent, scrollName, spacing: 0f);
        scroll.Rect.Place(x, top, 212f, BoxHeight);
        if (heading != null)
        {
            var title = UiFactory.CreateLabel(scroll.Content!, labelName + "Heading", heading, 13f);
            title.Color = UiFactory.Gold;
            title.SceneObject.AddComponent<ContentSizeFitter>();
        }

        var label = UiFactory.CreateLabel(scroll.Content!, labelName, "", 13f);
        label.SceneObject.AddComponent<ContentSizeFitter>();
        return label;
    }
}
