using System.Globalization;
using System.Text;
using Brivolt.Engine.UI;
using Brivolt.Rules;
using Zeltor.Client;

namespace Brivolt.Game;

// Voting, scoring, and the three displays made from the votes and points: the tally, the player count and the
// scoreboard.
public partial class GameSceneController
{
    public Label VotedList = null!;
    public Label PointsTracker = null!;
    public Label AcroPoints = null!;

    // One point per voter per round: set by the first vote that counts, cleared when the next writing opens.
    private bool votedThisRound;

    // The slot whose author the vote just recorded may score; the point operation takes it once.
    private int scoringSlot;

    // Set by every room update: the tally, the count and the scoreboard are rebuilt only when the room changed.
    private bool tallyChanged;
    private bool countChanged;
    private bool scoresChanged;

    private readonly StringBuilder displayText = new();
    private readonly Dictionary<string, int> tallyCounts = new(StringComparer.Ordinal);
    private readonly List<string> tallyOrder = [];

    /// <summary>Records this player's vote for slot <paramref name="buttonIndex"/> (1 to 20).</summary>
    public void AwardPoint2(int buttonIndex)
    {
        scoringSlot = 0;
        if (serverClient is not { } client || GameRoom is not { } room)
        {
            Log.Error("❌ ERROR: ZeltorServer connection or room is null.");
            return;
        }

        var voter = MyName;
        if (buttonIndex is < 1 or > AnswerRules.Slots)
        {
            Log.Warning("⚠️ Invalid button index in AwardPoint.");
            return;
        }

        var answerName = GameVariables.Answer(buttonIndex);
        if (!room.ContainsVariable(answerName))
        {
            Log.Warning($"⚠️ No valid answer owner found for button {buttonIndex}.");
            return;
        }

        var author = room.GetVariable(GameVariables.Author(buttonIndex))?.GetStringValue();
        var clock = room.GetVariable(GameVariables.Clock)?.GetIntValue() ?? -1;
        var verdict = IsSpectator ? VoteVerdict.NotVotingTime : VoteRules.Judge(clock, voter, author, votedThisRound);
        if (verdict != VoteVerdict.Counts)
        {
            ShowNotice(VoteRefusal(verdict));
            Log.Warning($"⚠️ Vote for {answerName} not sent: {verdict} (clock {clock}).");
            return;
        }

        var record = GameVariables.VotePrefix + voter;
        client.SetRoomVariables([new RoomVariable(record, answerName) { IsPersistent = true }]);
        Log.Info("✅ " + voter + " voted for " + answerName + " (Stored as " + record + ").");
        votedThisRound = true;
        scoringSlot = buttonIndex;
        SetVoteButtonsInteractable(false);
        ShowNotice("🗳️ Your vote is in.");
        UpdateVoteTracking();
    }

    /// <summary>Gives the author of slot <paramref name="ownerIndex"/> the point of the vote just recorded.</summary>
    public void UpdatePNTZForOwner(int ownerIndex)
    {
        if (serverClient is not { IsConnected: true } client || GameRoom is not { } room)
        {
            Log.Error("❌ Not connected or no active room!");
            return;
        }

        // Only right after a vote that counted, and only once for it.
        if (scoringSlot != ownerIndex || ownerIndex == 0)
            return;
        scoringSlot = 0;

        var author = room.GetVariable(GameVariables.Author(ownerIndex))?.GetStringValue();
        if (string.IsNullOrEmpty(author))
            return;
        var name = GameVariables.PointsPrefix + author;
        if (room.GetVariable(name) is not { } points)
        {
            Log.Error("⚠️ '" + name + "' does not exist!");
            return;
        }

        var old = points.GetIntValue();
        client.SetRoomVariables([new RoomVariable(name, old + 1)]);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "✅ Updated '{0}': {1} ➡️ {2}", name, old, old + 1));
    }

    private static string VoteRefusal(VoteVerdict verdict) => verdict switch
    {
        VoteVerdict.OwnAnswer => "🙈 That is your own answer: vote for another one.",
        VoteVerdict.AlreadyVoted => "🗳️ You have voted this round.",
        VoteVerdict.NoAnswer => "⚠️ That answer has no author to score.",
        _ => "⏳ Votes count from \"Time to vote!\" on.",
    };

    private void SetVoteButtonsInteractable(bool interactable)
    {
        foreach (var label in slotLabels)
        {
            if (label.SceneObject.Parent?.GetComponent<Button>() is { } button)
                button.Interactable = interactable;
        }
    }

    private void MarkScoresChanged() => tallyChanged = countChanged = scoresChanged = true;

    private void UpdateVoteTracking()
    {
        if (GameRoom is not { } room)
        {
            Log.Error("❌ ERROR: No room found in UpdateVoteTracking!");
            return;
        }

        tallyChanged = false;
        Log.Info("📊 [DEBUG] Updating vote tracking...");
        tallyCounts.Clear();
        tallyOrder.Clear();
        foreach (var variable in room.GetVariables())
        {
            if (!variable.Name.StartsWith(GameVariables.VotePrefix, StringComparison.Ordinal) || variable.GetStringValue() is not { } value)
                continue;
            Log.Info("🗳️ " + variable.Name + " -> " + value);
            if (tallyCounts.TryGetValue(value, out var count))
                tallyCounts[value] = count + 1;
            else
            {
                tallyCounts[value] = 1;
                tallyOrder.Add(value);
            }
        }

        displayText.Clear().Append("🗳️ Votes:\n");
        foreach (var value in tallyOrder)
            displayText.Append(CultureInfo.InvariantCulture, $"{value}: {tallyCounts[value]} votes\n");
        var tally = displayText.ToString();
        if (VotedList != null)
            VotedList.Text = tally;
        Log.Info(tally);
    }

    private void UpdateVoteCount()
    {
        if (GameRoom is not { } room)
        {
            Log.Error("❌ ERROR: ZeltorServer connection or room is null.");
            return;
        }

        if (!countChanged)
            return;
        countChanged = false;
        var players = 0;
        foreach (var variable in room.GetVariables())
        {
            if (variable.Name.StartsWith(GameVariables.PointsPrefix, StringComparison.Ordinal))
                players++;
        }

        if (PointsTracker != null)
            PointsTracker.Text = string.Format(CultureInfo.InvariantCulture, "Players: {0}", players);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "📊 [DEBUG] Updated Vote Count: {0}", players));
    }

    /// <summary>Shows every player with a point or more, in the room's order, on the scoreboard.</summary>
    public void DisplayAllPNTZPoints()
    {
        if (GameRoom is not { } room)
        {
            Log.Error("❌ ERROR: Not connected or no active room!");
            return;
        }

        if (AcroPoints == null)
        {
            Log.Error("❌ ERROR: The scoreboard label AcroPoints is not set.");
            return;
        }

        if (tallyChanged)
            UpdateVoteTracking();
        if (!scoresChanged)
            return;
        scoresChanged = false;
        displayText.Clear();
        foreach (var variable in room.GetVariables())
        {
            if (!variable.Name.StartsWith(GameVariables.PointsPrefix, StringComparison.Ordinal) ||
                variable.Type != Zeltor.Protocol.VarType.Int || variable.GetIntValue() < 1)
                continue;
            displayText.Append(CultureInfo.InvariantCulture, $"{variable.GetIntValue()} {LabelText.Plain(variable.Name.Replace(GameVariables.PointsPrefix, "", StringComparison.Ordinal))}\n");
        }

        AcroPoints.Text = displayText.ToString();
    }
}
