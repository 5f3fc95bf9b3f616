using Brivolt.Round;
using Brivolt.Rules;
using Zeltor.Protocol;

namespace Brivolt.Game;

// The round clock: the title, the timer texts, the panels and what the player may press, as the clock stands now,
// so a player who comes in at any value sees the round at once; and the end of the round.
public partial class GameSceneController
{
    // Every room update (the clock's each second among them) shows the round again; labels that keep their text cost nothing.
    private void ShowRound(RoundChange change)
    {
        if ((change & RoundChange.AnswerToResend) != 0 && round.Resend is { } again && serverClient is { } client)
        {
            Log.Info($"🔁 Your slot went to another player; sending the answer to slot {again.Slot}.");
            client.SetRoomVariables(again.Write);
        }

        // A new round starts without the last one's notices.
        if ((change & RoundChange.NewRound) != 0 && !round.IsSpectator)
            ShowNotice("");
        if ((change & RoundChange.RoundEnded) != 0)
            EndRound();
        if ((change & RoundChange.VotingEnded) != 0)
        {
            UpdatePointsIfHigher();
            // The vote is counted and shows in the results: the notice has said its piece.
            if (noticeText.Text == VoteInNotice)
                ShowNotice("");
        }
        if ((change & RoundChange.Board) != 0)
            ShowBoard();
        if ((change & RoundChange.Points) != 0)
            ShowScores();
        ShowPhase();
        ShowResults();
    }

    private void ShowPhase()
    {
        if (round.HighScore is { } highScore)
            HighScoreBetter.Text = "HIGH SCORE: " + LabelText.Plain(highScore);
        if (!round.HasClock)
            return;

        var clock = round.Clock;
        if (RoundClock.TitleAt(clock, round.Letters) is { } title)
            MainGameAcro.Text = title;
        // "Time's Up!" stands while the results do, until the next round's instructions.
        TimerDisplay.Text = round.Results is not null && clock >= 89 ? RoundClock.TimesUp : RoundClock.TimerTextAt(clock);
        if (clock <= 88)
            BringItBack.SetActive(true);
        if (clock <= 86)
            LCDDisplay.SetActive(true);
        var voting = clock is >= RoundClock.VotingEnd and < RoundClock.VotingStart;
        votingRound.SetActive(voting);
        Waiting4Players.SetActive(!voting);
        SetWritingOpen(round.CanWrite);
        SetVoteButtonsInteractable(round.CanVote);
        ShowLetterHint();
    }

    // Answers only while writing: outside it the field and its button rest, and the field gives up its focus.
    private void SetWritingOpen(bool open)
    {
        if (!open)
            myAnswer.DeactivateInputField();
        myAnswer.Interactable = open;
        submitAnswerButton.Interactable = open;
    }

    // Clock 1: every client clears the board in one request; the next clock is asked for as soon as it is due.
    private void EndRound()
    {
        Log.Info("🔄 [DEBUG] Resetting for Next Round...");
        if (serverClient is not { } client || GameRoom is not { } room)
        {
            Log.Error("❌ ERROR: ZeltorServer connection or room is null.");
            return;
        }

        client.SetRoomVariables(RoundModel.EndOfRoundClear(), room);
        Log.Info("📡 [DEBUG] Cleared all answer variables for the new round.");
        myAnswer.Text = "";
        AskForClockIfDue();
    }

    // The server starts the next countdown from 1 or 0 when asked: at once, then once a second while it waits.
    private void AskForClockIfDue()
    {
        if (isLeaving || !round.ClockRequestDue(TimeSpan.FromSeconds(Time.NowPrecise)) || serverClient is not { } client || GameRoom is not { } room)
            return;
        if (round.Clock <= 0)
            Log.Info("🔄 [DEBUG] Resetting Game Round...");
        BringItBack.SetActive(true);
        Log.Info("📡 Requesting new clock time from server...");
        client.SendExtensionRequest(GameVariables.GetClockTime, new ZObject(), room);
    }
}
