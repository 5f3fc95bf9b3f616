using Brivolt.Engine.UI;
using Brivolt.Rules;
using Zeltor.Client;
using Zeltor.Protocol;

namespace Brivolt.Game;

// Answer submission and the answer board.
public partial class GameSceneController
{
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

    // Slot n's label at index n - 1; each label's parent is the slot's button.
    private Label[] slotLabels = [];

    /// <summary>
    /// The answers this player sent and has not yet seen in the room. When another player's write took a slot
    /// first, its answer goes again into the lowest slot still free, so that two players who submit at once both
    /// keep their answers; and a second answer sent before the first shows never aims at the first one's slot.
    /// </summary>
    private readonly List<PendingAnswer> pendingAnswers = [];

    private sealed record PendingAnswer(string Text, int Slot, int Attempts);

    private void CollectSlotLabels() => slotLabels =
    [
        output, Acronym2, Acronym3, Acronym4, Acronym5, Acronym6, Acronym7, Acronym8, Acronym9, Acronym10,
        Acronym11, Acronym12, Acronym13, Acronym14, Acronym15, Acronym16, Acronym17, Acronym18, Acronym19, Acronym20,
    ];

    /// <summary>Sends the text of <see cref="myAnswer"/> into the lowest free answer slot.</summary>
    public void SaveRoomVariables()
    {
        if (serverClient is null || GameRoom is not { } room)
        {
            Log.Error("❌ ERROR: Not connected to ZeltorServer or not in a room.");
            return;
        }

        var answer = myAnswer.Text.Trim();
        if (answer.Length == 0)
            return;
        if (IsSpectator)
        {
            ShowNotice("👀 You are watching: you cannot write or vote.");
            return;
        }

        if (AnswerRules.IsRefusedIn(room.Name, answer))
        {
            Log.Warning("⚠️ Answer contains banned word and will be ignored.");
            ShowNotice("⚠️ That answer has a word this room does not allow.");
            myAnswer.Text = "";
            return;
        }

        if (AnswerRules.Length(answer) > AnswerRules.MaxLength)
        {
            ShowNotice($"⚠️ An answer may be at most {AnswerRules.MaxLength} characters long.");
            return;
        }

        var slot = FreeSlot(room);
        if (slot == 0)
        {
            Log.Warning("⚠️ No available answer slots found. All variables are already set.");
            ShowNotice("⚠️ All 20 answers are in: there is no slot left this round.");
            return;
        }

        SendAnswer(answer, slot, attempts: 1);
        ShowNotice("");
        myAnswer.Text = "";
        myAnswer.ActivateInputField();
        myAnswer.Select();
    }

    private void SendAnswer(string answer, int slot, int attempts)
    {
        pendingAnswers.Add(new PendingAnswer(answer, slot, attempts));
        // The author and the answer in one request: the room applies both or neither, so a refused answer never
        // leaves its slot claimed and empty.
        serverClient!.SetRoomVariables(
        [
            new RoomVariable(GameVariables.Author(slot), MyName),
            new RoomVariable(GameVariables.Answer(slot), answer),
        ]);
        serverClient.SendExtensionRequest(GameVariables.GetRoomVariables, new ZObject(), GameRoom);
    }

    /// <summary>The lowest slot with no answer, no other player's claim and none of this player's answers on the way; 0 when all are taken.</summary>
    private int FreeSlot(Room room)
    {
        for (var slot = 1; slot <= AnswerRules.Slots; slot++)
        {
            if (room.GetVariable(GameVariables.Answer(slot)) is { IsNull: false } || pendingAnswers.Exists(p => p.Slot == slot))
                continue;
            var owner = room.GetVariable(GameVariables.Author(slot))?.GetStringValue();
            if (string.IsNullOrEmpty(owner) || owner == MyName)
                return slot;
        }

        return 0;
    }

    // An answer whose slot went to another player goes again into the next free slot.
    private void RetryPendingAnswers()
    {
        if (GameRoom is not { } room)
            return;
        for (var i = pendingAnswers.Count - 1; i >= 0; i--)
        {
            var pending = pendingAnswers[i];
            var owner = room.GetVariable(GameVariables.Author(pending.Slot))?.GetStringValue();
            var stored = room.GetVariable(GameVariables.Answer(pending.Slot))?.GetStringValue();
            if (owner == MyName && stored == pending.Text)
            {
                pendingAnswers.RemoveAt(i);
                continue;
            }

            if (string.IsNullOrEmpty(owner) || owner == MyName)
                continue;
            pendingAnswers.RemoveAt(i);
            var slot = FreeSlot(room);
            if (slot == 0 || pending.Attempts >= AnswerRules.Slots)
            {
                Log.Warning("⚠️ No available answer slots found. All variables are already set.");
                ShowNotice("⚠️ All 20 answers are in: there is no slot left this round.");
                continue;
            }

            Log.Info($"🔁 Slot {pending.Slot} went to {owner}; sending the answer to slot {slot}.");
            SendAnswer(pending.Text, slot, pending.Attempts + 1);
        }
    }

    private void OnRoomVariablesUpdate(ZeltorEvent evt)
    {
        if (evt.Params[EventParam.Room].AsRoom() is null)
        {
            Log.Error("❌ ERROR: No room found in OnRoomVariablesUpdate!");
            return;
        }

        LoadAnswersIntoButtons();
        RetryPendingAnswers();
        // The clock changes every second; the displays of votes and points only when one of theirs did.
        if (evt.Params[EventParam.ChangedVars].As<List<string>>() is not { } changed || changed.Exists(IsScoreVariable))
            MarkScoresChanged();
    }

    private static bool IsScoreVariable(string name) =>
        name.StartsWith(GameVariables.PointsPrefix, StringComparison.Ordinal) || name.StartsWith(GameVariables.VotePrefix, StringComparison.Ordinal);

    private void LoadAnswersIntoButtons()
    {
        if (GameRoom is not { } room)
        {
            Log.Error("❌ ERROR: ZeltorServer connection or room is null.");
            return;
        }

        for (var slot = 1; slot <= AnswerRules.Slots; slot++)
        {
            // A slot the room does not hold (cleared, or its author left) waits for an answer again.
            var variable = room.GetVariable(GameVariables.Answer(slot));
            slotLabels[slot - 1].Text = variable is null ? WaitingText : SlotText(variable);
        }

        ShowSlotButtons();
    }

    // Answers are shown as typed: another player's markup or line breaks never restyle the board.
    private static string SlotText(RoomVariable variable)
    {
        var text = variable.GetStringValue();
        return string.IsNullOrEmpty(text) ? WaitingText : LabelText.Plain(text);
    }

    // Slot 1's button always shows; the others only while their slot holds an answer.
    private void ShowSlotButtons()
    {
        for (var slot = 2; slot <= AnswerRules.Slots; slot++)
        {
            var label = slotLabels[slot - 1];
            label.SceneObject.Parent?.SetActive(label.Text != WaitingText);
        }
    }
}
