using System.Text;
using Brivolt.Engine.UI;
using Brivolt.Rules;
using Zeltor.Client;

namespace Brivolt.Game;

// Answer submission, the letter hint and the answer board.
public partial class GameSceneController
{
    private static readonly string LitLetter = Theme.Gold.ToHex();
    private static readonly string MutedLetter = Theme.DisabledText.ToHex();

    /// <summary>What marks the answer this player voted for.</summary>
    public const string VotedMark = "✅ ";

    public Label output = null!;
    public Label Acronym2 = null!;
    public Label Acronym3 = null!;
    public Label Acronym4 = null!;
    public Label Acronym5 = null!;
    public Label Acronym6 = null!;
    public Label Acronym7 = null!;
    public Label Acronym8 = null!;
    public Label Acronym9 = null!;
    public Label Acronym10 = null!;
    public Label Acronym11 = null!;
    public Label Acronym12 = null!;
    public Label Acronym13 = null!;
    public Label Acronym14 = null!;
    public Label Acronym15 = null!;
    public Label Acronym16 = null!;
    public Label Acronym17 = null!;
    public Label Acronym18 = null!;
    public Label Acronym19 = null!;
    public Label Acronym20 = null!;

    /// <summary>The answer buttons, slot n's at index n - 1 (each lies under its label, in the slot's row).</summary>
    public Button[] slotButtons = [];

    /// <summary>The round's letters under the answer field, those the typed words already match lit.</summary>
    public Label letterHint = null!;

    // Slot n's label at index n - 1; each label's parent is the slot's row.
    private Label[] slotLabels = [];

    // What the hint was last made from, so that an unchanged field costs nothing.
    private string? hintAnswer;
    private string? hintLetters;

    private void CollectSlotLabels() => slotLabels =
    [
        output, Acronym2, Acronym3, Acronym4, Acronym5, Acronym6, Acronym7, Acronym8, Acronym9, Acronym10,
        Acronym11, Acronym12, Acronym13, Acronym14, Acronym15, Acronym16, Acronym17, Acronym18, Acronym19, Acronym20,
    ];

    /// <summary>Sends the text of <see cref="myAnswer"/> into this player's slot, or the lowest free one.</summary>
    public void SaveRoomVariables()
    {
        if (serverClient is null || GameRoom is null)
        {
            Log.Error("❌ ERROR: Not connected to ZeltorServer or not in a room.");
            return;
        }

        if (myAnswer.Text.Trim().Length == 0)
            return;
        if (round.IsSpectator)
        {
            ShowNotice("👀 You are watching: you cannot write or vote.");
            return;
        }

        var attempt = round.TryAnswer(myAnswer.Text);
        switch (attempt.Verdict)
        {
            case AnswerVerdict.NotWritingTime:
                ShowNotice("⏳ Answers are taken while the writing countdown runs.");
                return;
            case AnswerVerdict.BannedWord:
                Log.Warning("⚠️ Answer contains banned word and will be ignored.");
                ShowNotice("⚠️ That answer has a word this room does not allow.");
                myAnswer.Text = "";
                return;
            case AnswerVerdict.TooLong:
                ShowNotice($"⚠️ An answer may be at most {AnswerRules.MaxLength} characters long.");
                return;
            case AnswerVerdict.LettersDoNotFit:
                ShowNotice("✋ " + AcronymFit.Rule(round.Letters));
                return;
        }

        if (!attempt.IsSent)
        {
            Log.Warning("⚠️ No available answer slots found. All variables are already set.");
            ShowNotice("⚠️ All 20 answers are in: there is no slot left this round.");
            return;
        }

        // The author and the answer in one request: the room applies both or neither. Its update brings the
        // answer back to every board, this one's included.
        serverClient.SetRoomVariables(attempt.Write);
        ShowNotice(round.MySlot == attempt.Slot ? "✏️ Your new answer replaces your last one." : "");
        myAnswer.Text = "";
        myAnswer.ActivateInputField();
        myAnswer.Select();
    }

    private void OnRoomVariablesUpdate(ZeltorEvent evt)
    {
        if (evt.Params[EventParam.Room].AsRoom() is null)
        {
            Log.Error("❌ ERROR: No room found in OnRoomVariablesUpdate!");
            return;
        }

        ShowRound(round.Refresh(evt.Params[EventParam.ChangedVars].As<List<string>>()));
    }

    private void ShowBoard()
    {
        for (var slot = 1; slot <= AnswerRules.Slots; slot++)
        {
            var answer = round.AnswerIn(slot);
            // Answers are shown as typed: another player's markup or line breaks never restyle the board.
            var text = string.IsNullOrEmpty(answer) ? WaitingText
                : LabelText.Plain(slot == round.MySlot ? answer : Shown(answer));
            slotLabels[slot - 1].Text = slot == round.MyVote && text != WaitingText ? VotedMark + text : text;
            if (slot <= slotButtons.Length && slotButtons[slot - 1].GetComponent<Image>() is { } face)
                face.Color = slot == round.MyVote && answer is not null ? Theme.Chosen : Theme.ControlFill;
        }

        // Slot 1's button always shows; the others only while their slot holds an answer.
        for (var slot = 2; slot <= AnswerRules.Slots; slot++)
        {
            var label = slotLabels[slot - 1];
            label.SceneObject.Parent?.SetActive(label.Text != WaitingText);
        }
    }

    private void ShowLetterHint()
    {
        if (letterHint == null || (ReferenceEquals(hintAnswer, myAnswer.Text) && ReferenceEquals(hintLetters, round.Letters)))
            return;
        hintAnswer = myAnswer.Text;
        hintLetters = round.Letters;
        var letters = round.Letters.ToUpperInvariant();
        var matches = AcronymFit.Matches(myAnswer.Text, letters);
        var hint = new StringBuilder();
        for (var i = 0; i < letters.Length; i++)
        {
            if (i > 0)
                hint.Append("  ");
            hint.Append("<color=").Append(matches[i] ? LitLetter : MutedLetter).Append(matches[i] ? "><b>" : ">").Append(letters[i]).Append(matches[i] ? "</b></color>" : "</color>");
        }

        letterHint.Text = hint.ToString();
    }
}
