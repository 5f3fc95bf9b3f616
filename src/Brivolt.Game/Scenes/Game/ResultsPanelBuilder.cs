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

    public static Parts Build(SceneObject parent)
    {
        var panel = UiFactory.CreateImage(parent, "resultsPanel", Theme.Panel);
        panel.CornerRadius = Theme.PanelRadius;
        panel.Rect.Fill();

        var winner = UiFactory.CreateLabel(panel.SceneObject, "roundWinnerText", "", Theme.SmallFontSize, TextAnchor.MiddleCenter);
        winner.FontStyle = FontStyle.Bold;
        winner.Color = Theme.Gold;
        winner.Rect.StretchTop(4f, 50f, 8f, 8f);

        var list = UiFactory.CreateScrollView(panel.SceneObject, "resultsList", spacing: 6f);
        list.Rect.Fill(6f, 58f, 6f, 6f);
        var rows = new Label[AnswerRules.Slots];
        for (var i = 0; i < rows.Length; i++)
        {
            var row = UiFactory.CreateLabel(list.Content!, "Result" + (i + 1), "", Theme.ListFontSize);
            row.SceneObject.AddComponent<ContentSizeFitter>();
            row.SceneObject.SetActive(false);
            rows[i] = row;
        }

        panel.SceneObject.SetActive(false);
        return new Parts(panel.SceneObject, winner, rows);
    }
}
