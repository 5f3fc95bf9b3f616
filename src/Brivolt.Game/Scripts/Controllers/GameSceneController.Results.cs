using Brivolt.Engine;
using Brivolt.Engine.UI;
using Brivolt.Round;

namespace Brivolt.Game;

// The results of the round: from the end of voting until the next writing phase, every answer with its author
// and votes, most votes first, under the winner's line.
public partial class GameSceneController
{
    public SceneObject resultsPanel = null!;
    public Label roundWinnerText = null!;

    /// <summary>The rows "Result1" ... "Result20", top to bottom.</summary>
    public Label[] resultRows = [];

    private static readonly string NameColor = Theme.Gold.ToHex();

    private RoundResults? shownResults;

    private void ShowResults()
    {
        var results = round.Results;
        resultsPanel.SetActive(results is not null);
        if (results is null || ReferenceEquals(results, shownResults))
            return;
        shownResults = results;
        roundWinnerText.Text = results.WinnerLine;
        for (var i = 0; i < resultRows.Length; i++)
        {
            var row = resultRows[i];
            row.SceneObject.SetActive(i < results.Rows.Count);
            if (i < results.Rows.Count)
            {
                var result = results.Rows[i];
                var mine = result.Author == MyName;
                row.Text = "<b>" + LabelText.Plain(mine ? result.Answer : Shown(result.Answer)) + "</b>\n<color=" + NameColor + ">" +
                    LabelText.Plain(result.Author.Length == 0 ? "?" : mine ? result.Author : Shown(result.Author)) + "</color>  ·  " + result.VotesText;
            }
        }
    }
}
