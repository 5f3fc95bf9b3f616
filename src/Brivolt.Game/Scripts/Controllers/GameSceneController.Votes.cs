using System.Globalization;
using System.Text;
using Brivolt.Engine.UI;
using Brivolt.Rules;

namespace Brivolt.Game;

// Voting, scoring, and the three displays made from the votes and points: the tally, the player count and the
// scoreboard.
public partial class GameSceneController
{
    public Label VotedList = null!;
    public Label PointsTracker = null!;
    public Label AcroPoints = null!;

    private readonly StringBuilder displayText = new();

    /// <summary>Records this player's vote for slot <paramref name="buttonIndex"/> (1 to 20).</summary>
    public void AwardPoint2(int buttonIndex)
    {
        if (serverClient is not { } client || GameRoom is null)
        {
            Log.Error("❌ ERROR: ZeltorServer connection or room is null.");
            return;
        }

        if (buttonIndex is < 1 or > AnswerRules.Slots)
        {
            Log.Warning("⚠️ Invalid button index in AwardPoint.");
            return;
        }

        if (round.AnswerIn(buttonIndex) is null)
        {
            Log.Warning($"⚠️ No valid answer owner found for button {buttonIndex}.");
            return;
        }

        var verdict = round.TryVote(buttonIndex, out var write);
        if (verdict != VoteVerdict.Counts)
        {
            ShowNotice(VoteRefusal(verdict));
            Log.Warning($"⚠️ Vote for {GameVariables.Answer(buttonIndex)} not sent: {verdict} (clock {round.Clock}).");
            return;
        }

        client.SetRoomVariables(write);
        Log.Info("✅ " + MyName + " voted for " + GameVariables.Answer(buttonIndex) + " (Stored as " + write[0].Name + ").");
        SetVoteButtonsInteractable(false);
        ShowBoard();
        ShowNotice(VoteInNotice);
    }

    /// <summary>Gives the author of slot <paramref name="ownerIndex"/> the point of the vote just recorded.</summary>
    public void UpdatePNTZForOwner(int ownerIndex)
    {
        if (serverClient is not { IsConnected: true } client || GameRoom is null)
        {
            Log.Error("❌ Not connected or no active room!");
            return;
        }

        if (round.TakePoint(ownerIndex, out var name, out var old) is { } point)
        {
            client.SetRoomVariables([point]);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "✅ Updated '{0}': {1} ➡️ {2}", name, old, old + 1));
        }
        else if (name is not null)
            Log.Error("⚠️ '" + name + "' does not exist!");
    }

    /// <summary>The notice after this player's vote; it goes when the voting ends.</summary>
    public const string VoteInNotice = "🗳️ Your vote is in.";

    private static string VoteRefusal(VoteVerdict verdict) => verdict switch
    {
        VoteVerdict.OwnAnswer => "🙈 That is your own answer: vote for another one.",
        VoteVerdict.AlreadyVoted => "🗳️ You have voted this round.",
        VoteVerdict.NoAnswer => "⚠️ That answer has no author to score.",
        _ => "⏳ Votes count from \"Time to vote!\" on.",
    };

    private void SetVoteButtonsInteractable(bool interactable)
    {
        foreach (var button in slotButtons)
            button.Interactable = interactable;
    }

    // The tally of this round's votes, the player count and every player's points, most first.
    private void ShowScores()
    {
        displayText.Clear().Append("🗳️ Votes:\n");
        foreach (var (answer, count) in round.Tally)
            displayText.Append(CultureInfo.InvariantCulture, $"{answer}: {count} votes\n");
        if (VotedList != null)
            VotedList.Text = Lines(displayText);

        if (PointsTracker != null)
            PointsTracker.Text = string.Format(CultureInfo.InvariantCulture, "Players: {0}", round.PlayerCount);

        displayText.Clear();
        foreach (var (name, points) in round.Points)
            displayText.Append(CultureInfo.InvariantCulture, $"{points} {LabelText.Plain(name == MyName ? name : Shown(name))}\n");

        if (AcroPoints != null)
            AcroPoints.Text = Lines(displayText);
    }

    // The lines without the last line break, which would take a line of the box.
    private static string Lines(StringBuilder text) => text.ToString(0, Math.Max(0, text.Length - 1));
}
