using Brivolt.Rules;
using Zeltor.Client;
using Zeltor.Protocol;

namespace Brivolt.Game;

// The round clock: the phase, the title and the timer texts come from "TheClock" as the room reports it.
public partial class GameSceneController
{
    /// <summary>Seconds between two timer ticks (scoreboard and idle reset).</summary>
    public float timerUpdateRate = 0.333f;

    /// <summary>Seconds between two refreshes of the player count.</summary>
    public float voteUpdateCooldown = 2f;

    private double nextTimerUpdate;
    private double nextVoteCountUpdate;

    // What the labels were last made from, so that an unchanged room costs no text and no allocation.
    private string? shownHighScore;
    private string? shownSlot1;

    // The clock value of the round end already handled, so that the best score goes once per round.
    private bool roundEndHandled;

    private int lastClock = int.MinValue;

    private void TickTimers()
    {
        var now = Time.Now;
        if (now >= nextTimerUpdate)
        {
            nextTimerUpdate = now + timerUpdateRate;
            UpdateTimerDisplay();
        }

        // On engine time, so that the refresh keeps its pace whatever the frame rate.
        if (now >= nextVoteCountUpdate)
        {
            nextVoteCountUpdate = now + voteUpdateCooldown;
            UpdateVoteCount();
        }
    }

    private void UpdateTimerDisplay()
    {
        var room = GameRoom;
        if (room is null)
        {
            Log.Error("❌ ERROR: ZeltorServer connection or room is null.");
            return;
        }

        DisplayAllPNTZPoints();
        if (room.GetVariable(GameVariables.Clock) is not { } clock)
            return;
        if (clock.GetIntValue() == 0)
        {
            ResetGameRound();
            BringItBack.SetActive(true);
        }
    }

    private void FetchRoomVariables()
    {
        if (isLeaving || GameRoom is not { } room)
            return;

        // Slot 1 is read every frame; its text is made again only when the room's value changed.
        if (room.GetVariable(GameVariables.Answer(1)) is { } first && !ReferenceEquals(first.GetStringValue(), shownSlot1))
        {
            shownSlot1 = first.GetStringValue();
            output.Text = SlotText(first);
        }

        var acronym = room.GetVariable(GameVariables.Acronym)?.GetStringValue() ?? "";
        if (room.GetVariable(GameVariables.Clock) is { } clockVariable)
            FollowClock(clockVariable.GetIntValue(), acronym);

        if (room.GetVariable(GameVariables.HighScore) is { } highScore)
        {
            var text = highScore.GetStringValue() ?? "";
            if (!ReferenceEquals(text, shownHighScore))
            {
                shownHighScore = text;
                HighScoreBetter.Text = "HIGH SCORE: " + LabelText.Plain(text);
            }
        }
    }

    // A slow client can miss clock values; the rows it missed still open and close their panels, in order, so that
    // no round goes without its voting panel or its end. A countdown that started again while this client looked
    // away (another client asked for it at 1) first ends the round it missed.
    private void FollowClock(int clock, string acronym)
    {
        var from = clock;
        if (lastClock != int.MinValue && clock < lastClock)
            from = lastClock - 1;
        else if (lastClock != int.MinValue && clock > lastClock)
        {
            if (lastClock > RoundClock.RoundEnd)
                ApplyClock(RoundClock.RoundEnd, acronym);
            from = Math.Max(clock, RoundClock.MinimumStart);
        }

        lastClock = clock;
        for (var value = from; value >= clock; value--)
            ApplyClock(value, acronym);
    }

    private void ApplyClock(int clock, string acronym)
    {
        var row = RoundClock.Row(clock);
        if (row.TimerText is { } timer)
            TimerDisplay.Text = timer;
        if (row.Title != TitleChange.Unchanged && (!row.TitleNeedsAcronym || acronym.Length > 0))
        {
            MainGameAcro.Text = row.Title switch
            {
                TitleChange.Product => RoundClock.ProductTitle,
                TitleChange.Acronym => acronym,
                _ => "",
            };
        }

        if (row.ShowBringItBack)
            BringItBack.SetActive(true);
        if (row.ShowLcd)
            LCDDisplay.SetActive(true);
        if (row.EnableAnswerButtons)
            OpenWriting();
        if (row.OpenVoting)
        {
            Waiting4Players.SetActive(false);
            votingRound.SetActive(true);
        }

        if (clock > RoundClock.RoundEnd)
            roundEndHandled = false;
        if (row.EndsRound)
        {
            votingRound.SetActive(false);
            if (!roundEndHandled)
            {
                roundEndHandled = true;
                UpdatePointsIfHigher();
            }

            StartNextRound();
        }
    }

    // Clock 85: a new round's board. Votes of the last round no longer hold the buttons back.
    private void OpenWriting()
    {
        votedThisRound = false;
        if (!IsSpectator)
            SetVoteButtonsInteractable(true);
    }

    private void StartNextRound()
    {
        Log.Info("🔄 [DEBUG] Resetting for Next Round...");
        if (serverClient is not { } client || GameRoom is not { } room)
        {
            Log.Error("❌ ERROR: ZeltorServer connection or room is null.");
            return;
        }

        var cleared = new List<RoomVariable>(AnswerRules.Slots * 2);
        for (var slot = 1; slot <= AnswerRules.Slots; slot++)
            cleared.Add(new RoomVariable(GameVariables.Author(slot), null));
        for (var slot = 1; slot <= AnswerRules.Slots; slot++)
            cleared.Add(new RoomVariable(GameVariables.Answer(slot), null));
        client.SetRoomVariables(cleared, room);
        Log.Info("📡 [DEBUG] Cleared all answer variables for the new round.");

        ClearBoard();
        Waiting4Players.SetActive(true);
        BringItBack.SetActive(true);
        votingRound.SetActive(false);
        Log.Info("📡 Requesting new clock time from server...");
        client.SendExtensionRequest(GameVariables.GetClockTime, new ZObject(), room);
        Invoke(FetchRoomVariables, 1f);
    }

    private void ResetGameRound()
    {
        Log.Info("🔄 [DEBUG] Resetting Game Round...");
        ClearBoard();
        BringItBack.SetActive(true);
        if (serverClient is { } client && GameRoom is { } room)
            client.SendExtensionRequest(GameVariables.GetClockTime, new ZObject(), room);
        Invoke(FetchRoomVariables, 1f);
    }

    // Both resets: every slot waits for an answer, the answer field is empty, a pending answer is given up.
    private void ClearBoard()
    {
        foreach (var label in slotLabels)
            label.Text = WaitingText;
        ShowSlotButtons();
        myAnswer.Text = "";
        pendingAnswers.Clear();
    }
}
