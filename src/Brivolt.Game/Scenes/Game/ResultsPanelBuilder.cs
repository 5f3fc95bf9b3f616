using Brivolt.Engine;
using Brivolt.Engine.UI;
using Brivolt.Rules;

namespace Brivolt.Game;

/// <summary>
/// The results of a round, over the answer board: the winner's line ("roundWinnerText") and a scrolling list of
/// twenty rows ("Result1" ... "Result20"), each as high as its answer wraps. Hidden until a round's voting ends.
/// </summary>
public static class ResultsPanelBuilder
{
    public sealed record Parts(SceneObject Panel, Label WinnerText, Label[] Rows);

    public static Parts Build(SceneObject parent, LayoutRect area)
    {
        var panel = UiFactory.CreateImage(parent, "resultsPanel", UiFactory.Panel);
        panel.CornerRadius = 10f;
        panel.Rect.Place(area.X, area.Y, area.Width, area.Height);

        var winner = UiFactory.CreateLabel(panel.SceneObject, "roundWinnerText", "", 19f, TextAnchor.MiddleCenter);
        winner.FontStyle = FontStyle.Bold;
        winner.Color = UiFactory.Gold;
        winner.Rect.Place(8f, 4f, area.Width - 16f, 50f);

        var list = UiFactory.CreateScrollView(panel.SceneObject, "resultsList", spacing: 6f);
        list.Rect.Place(6f, 58f, area.Width - 12f, area.Height - 64f);
        var rows = new Label[AnswerRules.Slots];
        for (var i = 0; i < rows.Length; i++)
        {
            var row = UiFactory.CreateLabel(list.Content!, "Result" + (i + 1), "", 15f);
            row.SceneObject.AddComponent<ContentSizeFitter>();
            row.SceneObject.SetActive(false);
            rows[i] = row;
        }

        panel.SceneObject.SetActive(false);
        return new Parts(panel.SceneObject, winner, rows);
    }
}
