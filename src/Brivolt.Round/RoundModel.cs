using Brivolt.Rules;
using Zeltor.Client;
using Zeltor.Protocol;

namespace Brivolt.Round;

/// <summary>
/// The round of one game room as a player sees it, read from the room's variables: the clock and its phase, the
/// letters, the board (slot, answer, author), this round's votes, the points and the high score; what the player
/// may do now, and what to write for an answer, a vote, its point and the end-of-round clear. It writes nothing
/// itself: the game's scene and the bots send what it returns, and call <see cref="Refresh"/> on every update of
/// the room. Not thread-safe; runs where the client's events run.
/// </summary>
public sealed class RoundModel
{
    /// <summary>How often an answer goes again after its slot went to another player.</summary>
    public const int MaxAnswerAttempts = 3;

    private static readonly TimeSpan ClockRequestPause = TimeSpan.FromSeconds(1);

    private readonly IRoundRoom _room;
    private readonly string?[] _answers = new string?[AnswerRules.Slots];
    private readonly string?[] _authors = new string?[AnswerRules.Slots];
    private readonly int[] _votes = new int[AnswerRules.Slots];
    private readonly List<(string Name, int Points)> _points = [];
    private readonly List<(string Answer, int Count)> _tally = [];
    private List<ResultRow> _votingRows = [];
    private PendingAnswer? _pending;
    private bool _voted;
    private bool _voteInRoom;
    private bool _roundEnded;
    private int _scoringSlot;
    private TimeSpan? _lastClockRequest;

    private sealed record PendingAnswer(string Text, int Slot, int Attempts);

    public RoundModel(IRoundRoom room)
    {
        ArgumentNullException.ThrowIfNull(room);
        _room = room;
    }

    /// <summary>True once the room has reported "TheClock".</summary>
    public bool HasClock { get; private set; }

    /// <summary>The last value of "TheClock" the room reported; meaningful only with <see cref="HasClock"/>.</summary>
    public int Clock { get; private set; }

    /// <summary>The phase of the clock; <see cref="RoundPhase.Idle"/> before the room reports one.</summary>
    public RoundPhase Phase => HasClock ? RoundClock.PhaseOf(Clock) : RoundPhase.Idle;

    /// <summary>The round's letters (the text of "quelm"), or "".</summary>
    public string Letters { get; private set; } = "";

    /// <summary>The text of "HighScore", or null when the room has none.</summary>
    public string? HighScore { get; private set; }

    /// <summary>The player watches: neither writes nor votes.</summary>
    public bool IsSpectator => _room.IsSpectator;

    /// <summary>An answer may be sent now.</summary>
    public bool CanWrite => !IsSpectator && Phase == RoundPhase.Writing;

    /// <summary>A vote would count now (the player has not voted this round).</summary>
    public bool CanVote => !IsSpectator && Phase == RoundPhase.Voting && !HasVotedThisRound;

    /// <summary>The player's vote of this round is in, or on its way.</summary>
    public bool HasVotedThisRound => _voted || _voteInRoom;

    /// <summary>The slot this player's vote of this round went to, 0 when none.</summary>
    public int MyVote { get; private set; }

    /// <summary>The slot holding this player's answer (or claim), 0 when none.</summary>
    public int MySlot { get; private set; }

    /// <summary>Variables named "PNTZ_" in the room: one per player.</summary>
    public int PlayerCount { get; private set; }

    /// <summary>Every player's points (name without "PNTZ_"), most first, then by name.</summary>
    public IReadOnlyList<(string Name, int Points)> Points => _points;

    /// <summary>This round's votes: each answer variable voted for, in the order of its first vote, and its count.</summary>
    public IReadOnlyList<(string Answer, int Count)> Tally => _tally;

    /// <summary>What the round held when its voting ended; null from the next writing phase on.</summary>
    public RoundResults? Results { get; private set; }

    /// <summary>The answer to send again after <see cref="RoundChange.AnswerToResend"/>.</summary>
    public AnswerAttempt? Resend { get; private set; }

    /// <summary>The answer in slot 1 to 20, or null.</summary>
    public string? AnswerIn(int slot) => _answers[slot - 1];

    /// <summary>The author of slot 1 to 20, or null.</summary>
    public string? AuthorOf(int slot) => _authors[slot - 1];

    /// <summary>
    /// Reads the room again after an update (<paramref name="changed"/>: the names it changed, or null for all) and
    /// tells what is new. Points and votes are read again only when one of theirs changed.
    /// </summary>
    public RoundChange Refresh(IReadOnlyCollection<string>? changed = null)
    {
        var change = RoundChange.None;
        var phaseBefore = Phase;
        Resend = null;
        Letters = _room.GetVariable(GameVariables.Acronym)?.GetStringValue() ?? "";
        HighScore = _room.GetVariable(GameVariables.HighScore) is { } high ? high.GetStringValue() ?? "" : null;
        if (_room.GetVariable(GameVariables.Clock) is { Type: VarType.Int } clockVariable)
        {
            var clock = clockVariable.GetIntValue();
            if (HasClock && clock > Clock)
            {
                change |= RoundChange.NewRound;
                StartRound();
            }
            Clock = clock;
            HasClock = true;
        }

        if (ReadBoard())
            change |= RoundChange.Board;
        if (changed is null || changed.Any(IsScoreName))
        {
            ReadScores();
            change |= RoundChange.Points | RoundChange.Board;
        }

        change |= FollowPendingAnswer();
        var phase = Phase;
        if (phaseBefore == RoundPhase.Voting && phase != RoundPhase.Voting)
        {
            Results = new RoundResults(HasAnswers() ? Rows() : _votingRows);
            change |= RoundChange.VotingEnded;
        }
        if (phase == RoundPhase.Voting && (change & RoundChange.Board) != 0)
            _votingRows = Rows();
        if (phase == RoundPhase.Writing)
            Results = null;
        if (HasClock && Clock == RoundClock.RoundEnd && !_roundEnded)
        {
            _roundEnded = true;
            change |= RoundChange.RoundEnded;
        }
        return change;
    }

    /// <summary>Judges <paramref name="answer"/> (trimmed) and, when it may go, aims it at the player's slot or the lowest free one.</summary>
    public AnswerAttempt TryAnswer(string answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var text = answer.Trim();
        var verdict = IsSpectator ? AnswerVerdict.NotWritingTime : AnswerRules.Judge(HasClock ? Clock : -1, _room.Name ?? "", Letters, text);
        if (verdict != AnswerVerdict.Fits)
            return new AnswerAttempt(verdict, 0, []);
        var slot = MySlot > 0 ? MySlot : _pending?.Slot ?? FreeSlot();
        return slot == 0 ? new AnswerAttempt(verdict, 0, []) : Aim(text, slot, attempts: 1);
    }

    /// <summary>Judges a vote for <paramref name="slot"/>; one that counts returns its record ("Voted_" + me) in <paramref name="write"/>.</summary>
    public VoteVerdict TryVote(int slot, out IReadOnlyList<RoomVariable> write)
    {
        write = [];
        _scoringSlot = 0;
        if (slot is < 1 or > AnswerRules.Slots)
            return VoteVerdict.NoAnswer;
        var verdict = IsSpectator
            ? VoteVerdict.NotVotingTime
            : VoteRules.Judge(HasClock ? Clock : -1, _room.MyName, _answers[slot - 1] is not null, _authors[slot - 1], HasVotedThisRound);
        if (verdict != VoteVerdict.Counts)
            return verdict;
        _voted = true;
        _scoringSlot = slot;
        MyVote = slot;
        write = [new RoomVariable(GameVariables.VotePrefix + _room.MyName, GameVariables.Answer(slot)) { IsPersistent = true }];
        return verdict;
    }

    /// <summary>
    /// The point of the vote just cast for <paramref name="slot"/>, once: its author's "PNTZ_" plus one. Null when no
    /// vote for that slot is waiting for its point, or the slot has no author; <paramref name="pointsName"/> then
    /// names a points variable only when the room lacks it.
    /// </summary>
    public RoomVariable? TakePoint(int slot, out string? pointsName, out int old)
    {
        pointsName = null;
        old = 0;
        if (slot == 0 || slot != _scoringSlot)
            return null;
        _scoringSlot = 0;
        if (string.IsNullOrEmpty(_authors[slot - 1]))
            return null;
        pointsName = GameVariables.PointsPrefix + _authors[slot - 1];
        if (_room.GetVariable(pointsName) is not { Type: VarType.Int } points)
            return null;
        old = points.GetIntValue();
        return new RoomVariable(pointsName, old + 1);
    }

    /// <summary>The slots a vote of this player would count for now.</summary>
    public List<int> VotableSlots()
    {
        var slots = new List<int>();
        if (!CanVote)
            return slots;
        for (var slot = 1; slot <= AnswerRules.Slots; slot++)
        {
            if (VoteRules.Judge(Clock, _room.MyName, _answers[slot - 1] is not null, _authors[slot - 1], votedThisRound: false) == VoteVerdict.Counts)
                slots.Add(slot);
        }
        return slots;
    }

    /// <summary>The end-of-round clear every client sends at clock 1: all forty authors and answers, authors first.</summary>
    public static List<RoomVariable> EndOfRoundClear()
    {
        var cleared = new List<RoomVariable>(AnswerRules.Slots * 2);
        for (var slot = 1; slot <= AnswerRules.Slots; slot++)
            cleared.Add(new RoomVariable(GameVariables.Author(slot), null));
        for (var slot = 1; slot <= AnswerRules.Slots; slot++)
            cleared.Add(new RoomVariable(GameVariables.Answer(slot), null));
        return cleared;
    }

    /// <summary>
    /// True when "GetClockTime" should go now (<paramref name="now"/>: any steady clock of the caller): at once
    /// when the round has ended, then once a second while the room waits at 1 or below for its next countdown.
    /// </summary>
    public bool ClockRequestDue(TimeSpan now)
    {
        if (!HasClock || Clock > RoundClock.RoundEnd)
            return false;
        if (_lastClockRequest is { } last && now - last < ClockRequestPause)
            return false;
        _lastClockRequest = now;
        return true;
    }

    private void StartRound()
    {
        _voted = false;
        MyVote = 0;
        _roundEnded = false;
        _scoringSlot = 0;
        _pending = null;
        _lastClockRequest = null;
    }

    private static bool IsScoreName(string name) =>
        name.StartsWith(GameVariables.PointsPrefix, StringComparison.Ordinal) || name.StartsWith(GameVariables.VotePrefix, StringComparison.Ordinal);

    private bool ReadBoard()
    {
        var changed = false;
        var me = _room.MyName;
        MySlot = 0;
        for (var slot = 1; slot <= AnswerRules.Slots; slot++)
        {
            var answer = _room.GetVariable(GameVariables.Answer(slot))?.GetStringValue();
            var author = _room.GetVariable(GameVariables.Author(slot))?.GetStringValue();
            // The same text as before costs no comparison of characters: the room keeps the string it got.
            changed |= !string.Equals(answer, _answers[slot - 1], StringComparison.Ordinal) || !string.Equals(author, _authors[slot - 1], StringComparison.Ordinal);
            _answers[slot - 1] = answer;
            _authors[slot - 1] = author;
            if (MySlot == 0 && me.Length > 0 && string.Equals(author, me, StringComparison.Ordinal))
                MySlot = slot;
        }
        return changed;
    }

    private void ReadScores()
    {
        _points.Clear();
        _tally.Clear();
        Array.Clear(_votes);
        _voteInRoom = false;
        if (!_voted)
            MyVote = 0;
        PlayerCount = 0;
        var myRecord = GameVariables.VotePrefix + _room.MyName;
        foreach (var variable in _room.GetVariables())
        {
            if (variable.Name.StartsWith(GameVariables.PointsPrefix, StringComparison.Ordinal))
            {
                PlayerCount++;
                if (variable.Type == VarType.Int)
                    _points.Add((variable.Name.Replace(GameVariables.PointsPrefix, "", StringComparison.Ordinal), variable.GetIntValue()));
            }
            else if (variable.Name.StartsWith(GameVariables.VotePrefix, StringComparison.Ordinal) && variable.GetStringValue() is { } value)
            {
                if (variable.Name == myRecord)
                {
                    _voteInRoom = true;
                    MyVote = GameVariables.Slot(value, AnswerRules.Slots, out _);
                }
                Count(value);
            }
        }
        _points.Sort(static (a, b) => b.Points != a.Points ? b.Points.CompareTo(a.Points) : string.CompareOrdinal(a.Name, b.Name));
    }

    private void Count(string answerName)
    {
        var at = _tally.FindIndex(t => t.Answer == answerName);
        if (at < 0)
            _tally.Add((answerName, 1));
        else
            _tally[at] = (answerName, _tally[at].Count + 1);
        var slot = GameVariables.Slot(answerName, AnswerRules.Slots, out var isAuthor);
        if (slot > 0 && !isAuthor)
            _votes[slot - 1]++;
    }

    private bool HasAnswers() => Array.Exists(_answers, a => a is not null);

    private List<ResultRow> Rows()
    {
        var rows = new List<ResultRow>();
        for (var slot = 1; slot <= AnswerRules.Slots; slot++)
        {
            if (_answers[slot - 1] is { } answer)
                rows.Add(new ResultRow(slot, answer, _authors[slot - 1] ?? "", _votes[slot - 1]));
        }
        return rows;
    }

    /// <summary>The lowest slot with no answer and no other player's claim; 0 when all are taken.</summary>
    private int FreeSlot()
    {
        for (var slot = 1; slot <= AnswerRules.Slots; slot++)
        {
            if (_answers[slot - 1] is null && string.IsNullOrEmpty(_authors[slot - 1]))
                return slot;
        }
        return 0;
    }

    private AnswerAttempt Aim(string text, int slot, int attempts)
    {
        _pending = new PendingAnswer(text, slot, attempts);
        return new AnswerAttempt(AnswerVerdict.Fits, slot,
        [
            new RoomVariable(GameVariables.Author(slot), _room.MyName),
            new RoomVariable(GameVariables.Answer(slot), text),
        ]);
    }

    // The answer shows in its slot: written. Its slot went to another player first: the next free slot, a few times.
    private RoundChange FollowPendingAnswer()
    {
        if (_pending is not { } pending)
            return RoundChange.None;
        var author = _authors[pending.Slot - 1];
        if (string.Equals(author, _room.MyName, StringComparison.Ordinal))
        {
            if (string.Equals(_answers[pending.Slot - 1], pending.Text, StringComparison.Ordinal))
                _pending = null;
            return RoundChange.None;
        }
        if (string.IsNullOrEmpty(author))
            return RoundChange.None;
        _pending = null;
        if (pending.Attempts >= MaxAnswerAttempts || !CanWrite || MySlot > 0 || FreeSlot() is not (> 0 and var slot))
            return RoundChange.None;
        Resend = Aim(pending.Text, slot, pending.Attempts + 1);
        return RoundChange.AnswerToResend;
    }
}
