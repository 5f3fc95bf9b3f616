using Brivolt.Rules;
using Zeltor.Client;
using Zeltor.Protocol;

namespace Brivolt.Bots;

// The round: an answer a few clock values into writing, a vote a few values into voting, a chat line now and
// then, and the end-of-round clear every client sends. Timing is counted in clock values, so a bot looks human
// on the real clock (a value a second) and keeps pace with a fast one.
public sealed partial class Bot
{
    // No answer so close to voting that it might land after the board closed.
    private const int LastAnswerClock = RoundClock.VotingStart + 3;
    private const int MaxAnswerAttempts = 3;
    private static readonly TimeSpan ClockRequestPause = TimeSpan.FromSeconds(1);

    private static readonly string[] ChatLines =
    [
        "gg", "nice one", "ha!", "good luck all", "that acronym though", "so many choices", "hmm...", "love it",
        "this one is hard", "close call", "well played", "lol",
    ];

    private RoundState? _round;
    private int _lastClock = int.MinValue;
    private long _lastClockAt;
    private TimeSpan _tick = TimeSpan.FromSeconds(1);
    private (long At, RoundState Round, RoundPhase Phase, Action<Room, int> Act)? _due;
    private PendingAnswer? _answer;
    private long _lastClockRequest;

    private sealed class RoundState(int answerAt, int voteAt, int chatAt)
    {
        public int AnswerAt { get; } = answerAt;

        public int VoteAt { get; } = voteAt;

        public int ChatAt { get; } = chatAt;

        public bool Answered { get; set; }

        public bool Voted { get; set; }

        public bool Ended { get; set; }
    }

    private sealed record PendingAnswer(string Text, int Slot, int Attempts);

    private string MyName => Client.MySelf?.Name ?? "";

    private void ForgetRound()
    {
        _round = null;
        _due = null;
        _lastClock = int.MinValue;
        _answer = null;
    }

    private void OnRoomVariablesUpdate(ZeltorEvent evt)
    {
        if (evt.Params["room"].AsRoom() is { } room && room == GameRoom)
            Play(room);
    }

    // Refusals are rare (two players claiming one slot at once); the answer goes again, to the next free slot.
    private void OnRequestError(ZeltorEvent evt)
    {
        _stats.Error();
        _log("Refused: " + evt.Params["errorMessage"].AsString());
        if (GameRoom is not { } room || Clock(room) is not { } clock)
            return;
        if (RoundClock.PhaseOf(clock) == RoundPhase.Writing)
            FollowAnswer(room, clock, refused: true);
    }

    private static int? Clock(Room room) =>
        room.GetVariable(GameVariables.Clock) is { Type: VarType.Int } clock ? clock.GetIntValue() : null;

    private void Play(Room room)
    {
        if (Client.MySelf is null || Clock(room) is not { } clock)
            return;
        FollowAnswer(room, clock, refused: false);
        // A countdown that starts again is a new round, whatever the last one left undone.
        if (_round is null || clock > _lastClock)
        {
            _answer = null;
            _round = new RoundState(
                RoundClock.WritingStart - _random.Next(3, 10),
                RoundClock.VotingStart - _random.Next(1, 6),
                _random.Next(100) < _options.ChatPercent ? _random.Next(LastAnswerClock, RoundClock.WritingStart) : -1);
        }

        FollowTick(clock);
        var round = _round;
        switch (RoundClock.PhaseOf(clock))
        {
            case RoundPhase.Writing when !round.Answered && clock <= round.AnswerAt && clock >= LastAnswerClock:
                round.Answered = true;
                Soon(round, RoundPhase.Writing, (r, _) => WriteAnswer(r));
                break;
            case RoundPhase.Voting when !round.Voted && clock <= round.VoteAt:
                round.Voted = true;
                Soon(round, RoundPhase.Voting, Vote);
                break;
            case RoundPhase.End when !round.Ended:
                round.Ended = true;
                if (round.Answered || round.Voted)
                    _stats.RoundPlayed();
                EndRound(room);
                break;
            case RoundPhase.Idle:
                AskForClock(room);
                break;
        }

        if (clock == round.ChatAt)
            Client.SendPublicMessage(ChatLines[_random.Next(ChatLines.Length)], room);
    }

    // The clock's pace, from how far apart its values come.
    private void FollowTick(int clock)
    {
        var now = _time.GetTimestamp();
        if (clock == _lastClock - 1)
            _tick = _time.GetElapsedTime(_lastClockAt, now);
        if (clock != _lastClock)
            _lastClockAt = now;
        _lastClock = clock;
    }

    // Somewhere inside the current clock value, not the instant it arrives: players who act on the same value then
    // rarely write the same free slot, or the same score, at the same moment.
    private void Soon(RoundState round, RoundPhase phase, Action<Room, int> act)
    {
        var delay = _tick.TotalSeconds * 0.8 * _random.NextDouble();
        _due = (_time.GetTimestamp() + (long)(delay * _time.TimestampFrequency), round, phase, act);
    }

    private void RunDue()
    {
        if (_due is not { } due || _time.GetTimestamp() < due.At)
            return;
        _due = null;
        // A round that started meanwhile, or a phase that ended, makes the action moot.
        if (GameRoom is { } room && Clock(room) is { } clock && due.Round == _round && RoundClock.PhaseOf(clock) == due.Phase)
            due.Act(room, clock);
    }

    private void WriteAnswer(Room room)
    {
        var acronym = room.GetVariable(GameVariables.Acronym)?.GetStringValue() ?? "";
        if (PhraseMaker.Make(acronym, _random) is not { } phrase)
        {
            _log("No phrase for the acronym '" + acronym + "'.");
            return;
        }

        if (FreeSlot(room) is var slot and > 0)
            SendAnswer(room, phrase, slot, 1);
    }

    private void SendAnswer(Room room, string phrase, int slot, int attempts)
    {
        _answer = new PendingAnswer(phrase, slot, attempts);
        // The author and the answer in one request, as the game's client writes them: both or neither.
        Write(room,
        [
            new RoomVariable(GameVariables.Author(slot), MyName),
            new RoomVariable(GameVariables.Answer(slot), phrase),
        ]);
        Client.SendExtensionRequest(GameVariables.GetRoomVariables, new ZObject(), room);
    }

    /// <summary>The lowest slot with no answer and no other player's claim; 0 when all are taken.</summary>
    private int FreeSlot(Room room)
    {
        for (var slot = 1; slot <= AnswerRules.Slots; slot++)
        {
            if (room.GetVariable(GameVariables.Answer(slot)) is { IsNull: false } || _answer?.Slot == slot)
                continue;
            var owner = room.GetVariable(GameVariables.Author(slot))?.GetStringValue();
            if (string.IsNullOrEmpty(owner) || owner == MyName)
                return slot;
        }

        return 0;
    }

    // The answer shows in the room: written. Its slot went to someone else, or the server refused it: the next free slot.
    private void FollowAnswer(Room room, int clock, bool refused)
    {
        if (_answer is not { } pending)
            return;
        var owner = room.GetVariable(GameVariables.Author(pending.Slot))?.GetStringValue();
        if (owner == MyName && room.GetVariable(GameVariables.Answer(pending.Slot))?.GetStringValue() == pending.Text)
        {
            _answer = null;
            _stats.AnswerWritten();
            return;
        }

        var lost = !string.IsNullOrEmpty(owner) && owner != MyName;
        if (!lost && !refused)
            return;
        _answer = null;
        if (pending.Attempts < MaxAnswerAttempts && RoundClock.PhaseOf(clock) == RoundPhase.Writing && FreeSlot(room) is var slot and > 0)
            SendAnswer(room, pending.Text, slot, pending.Attempts + 1);
    }

    private void Vote(Room room, int clock)
    {
        var me = MyName;
        var choices = new List<(int Slot, string Author)>();
        for (var slot = 1; slot <= AnswerRules.Slots; slot++)
        {
            var answer = room.GetVariable(GameVariables.Answer(slot))?.GetStringValue();
            var author = room.GetVariable(GameVariables.Author(slot))?.GetStringValue();
            if (!string.IsNullOrEmpty(answer) && VoteRules.Judge(clock, me, author, votedThisRound: false) == VoteVerdict.Counts)
                choices.Add((slot, author!));
        }

        if (choices.Count == 0)
            return;
        var (chosen, chosenAuthor) = choices[_random.Next(choices.Count)];
        Write(room, [new RoomVariable(GameVariables.VotePrefix + me, GameVariables.Answer(chosen)) { IsPersistent = true }]);
        _stats.VoteCast();
        // The point for the author, as the game's client gives it: the room's value plus one.
        var points = GameVariables.PointsPrefix + chosenAuthor;
        if (room.GetVariable(points) is { Type: VarType.Int } current)
            Write(room, [new RoomVariable(points, current.GetIntValue() + 1)]);
    }

    private void EndRound(Room room)
    {
        var cleared = new List<RoomVariable>(AnswerRules.Slots * 2);
        for (var slot = 1; slot <= AnswerRules.Slots; slot++)
            cleared.Add(new RoomVariable(GameVariables.Author(slot), null));
        for (var slot = 1; slot <= AnswerRules.Slots; slot++)
            cleared.Add(new RoomVariable(GameVariables.Answer(slot), null));
        Write(room, cleared);
        AskForClock(room);
    }

    private void AskForClock(Room room)
    {
        _lastClockRequest = _time.GetTimestamp();
        Client.SendExtensionRequest(GameVariables.GetClockTime, new ZObject(), room);
    }

    // The server restarts only from 1 or 0; while the room waits there, ask again now and then.
    private void StepRound()
    {
        RunDue();
        if (_lastClock is > RoundClock.RoundEnd or int.MinValue || GameRoom is not { } room)
            return;
        if (_time.GetElapsedTime(_lastClockRequest) >= ClockRequestPause)
            AskForClock(room);
    }
}
