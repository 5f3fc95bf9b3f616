using Brivolt.Round;
using Brivolt.Rules;
using Zeltor.Client;
using Zeltor.Protocol;

namespace Brivolt.Bots;

// The round, through the same round model as the game's scene: an answer a few clock values into writing, a vote
// a few values into voting, a chat line now and then, and the end-of-round clear every client sends. Timing is
// counted in clock values, so a bot looks human on the real clock (a value a second) and keeps pace with a fast one.
public sealed partial class Bot
{
    // No answer so close to voting that it might land after the board closed.
    private const int LastAnswerClock = RoundClock.VotingStart + 3;

    private static readonly string[] ChatLines =
    [
        "gg", "nice one", "ha!", "good luck all", "that acronym though", "so many choices", "hmm...", "love it",
        "this one is hard", "close call", "well played", "lol",
    ];

    private RoundModel? _model;
    private RoundPlan? _plan;
    private int _lastClock = int.MinValue;
    private long _lastClockAt;
    private TimeSpan _tick = TimeSpan.FromSeconds(1);
    private (long At, RoundPlan Plan, RoundPhase Phase, Action<Room> Act)? _due;

    // When this bot acts in the round, and what it has done.
    private sealed class RoundPlan(int answerAt, int voteAt, int chatAt)
    {
        public int AnswerAt { get; } = answerAt;

        public int VoteAt { get; } = voteAt;

        public int ChatAt { get; } = chatAt;

        public bool Answered { get; set; }

        public string? Phrase { get; set; }

        public bool Voted { get; set; }
    }

    private RoundModel Model => _model ??= new RoundModel(new JoinedRoom(Client));

    private void ForgetRound()
    {
        _model = null;
        _plan = null;
        _due = null;
        _lastClock = int.MinValue;
    }

    private void OnRoomVariablesUpdate(ZeltorEvent evt)
    {
        if (evt.Params[EventParam.Room].AsRoom() is { } room && room == GameRoom)
            Play(room, evt.Params[EventParam.ChangedVars].As<List<string>>());
    }

    // Refusals are rare (two players claiming one slot at once); the round model sends the answer on to the next free slot.
    private void OnRequestError(ZeltorEvent evt)
    {
        _stats.Error();
        _log("Refused: " + evt.Params[EventParam.ErrorMessage].AsString());
    }

    private void Play(Room room, IReadOnlyCollection<string>? changed = null)
    {
        if (Client.MySelf is null)
            return;
        var model = Model;
        var change = model.Refresh(changed);
        if (!model.HasClock)
            return;
        var clock = model.Clock;
        // A countdown that starts again is a new round, whatever the last one left undone.
        if (_plan is null || (change & RoundChange.NewRound) != 0)
        {
            _plan = new RoundPlan(
                RoundClock.WritingStart - _random.Next(3, 10),
                RoundClock.VotingStart - _random.Next(1, 6),
                _random.Next(100) < _options.ChatPercent ? _random.Next(LastAnswerClock, RoundClock.WritingStart) : -1);
        }

        FollowTick(clock);
        var plan = _plan;
        if ((change & RoundChange.AnswerToResend) != 0 && model.Resend is { } again)
            Write(room, [.. again.Write]);
        if (plan.Phrase is { } phrase && model.MySlot > 0 && model.AnswerIn(model.MySlot) == phrase)
        {
            plan.Phrase = null;
            _stats.AnswerWritten();
        }

        switch (model.Phase)
        {
            case RoundPhase.Writing when !plan.Answered && clock <= plan.AnswerAt && clock >= LastAnswerClock:
                plan.Answered = true;
                Soon(plan, RoundPhase.Writing, WriteAnswer);
                break;
            case RoundPhase.Voting when !plan.Voted && clock <= plan.VoteAt:
                plan.Voted = true;
                Soon(plan, RoundPhase.Voting, Vote);
                break;
        }

        if ((change & RoundChange.RoundEnded) != 0)
        {
            if (plan.Answered || plan.Voted)
                _stats.RoundPlayed();
            Write(room, RoundModel.EndOfRoundClear());
        }

        AskForClockIfDue(room);
        if (clock == plan.ChatAt)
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
    private void Soon(RoundPlan plan, RoundPhase phase, Action<Room> act)
    {
        var delay = _tick.TotalSeconds * 0.8 * _random.NextDouble();
        _due = (_time.GetTimestamp() + (long)(delay * _time.TimestampFrequency), plan, phase, act);
    }

    private void RunDue()
    {
        if (_due is not { } due || _time.GetTimestamp() < due.At)
            return;
        _due = null;
        // A round that started meanwhile, or a phase that ended, makes the action moot.
        if (GameRoom is { } room && due.Plan == _plan && Model.Phase == due.Phase)
            due.Act(room);
    }

    private void WriteAnswer(Room room)
    {
        var model = Model;
        if (PhraseMaker.Make(model.Letters, _random) is not { } phrase)
        {
            _log("No phrase for the acronym '" + model.Letters + "'.");
            return;
        }

        var attempt = model.TryAnswer(phrase);
        if (!attempt.IsSent)
        {
            _log($"Answer '{phrase}' not sent: {attempt.Verdict}, slot {attempt.Slot}.");
            return;
        }

        _plan!.Phrase = phrase;
        Write(room, [.. attempt.Write]);
    }

    private void Vote(Room room)
    {
        var model = Model;
        var choices = model.VotableSlots();
        if (choices.Count == 0)
            return;
        var slot = choices[_random.Next(choices.Count)];
        if (model.TryVote(slot, out var vote) != VoteVerdict.Counts)
            return;
        Write(room, [.. vote]);
        _stats.VoteCast();
        // The point for the author, as the game's client gives it: the room's value plus one.
        if (model.TakePoint(slot, out _, out _) is { } point)
            Write(room, [point]);
    }

    private void AskForClockIfDue(Room room)
    {
        if (_model is { } model && model.ClockRequestDue(_time.GetElapsedTime(0)))
            Client.SendExtensionRequest(GameVariables.GetClockTime, new ZObject(), room);
    }

    // The server restarts only from 1 or 0; while the room waits there, ask again now and then.
    private void StepRound()
    {
        RunDue();
        if (GameRoom is { } room)
            AskForClockIfDue(room);
    }
}
