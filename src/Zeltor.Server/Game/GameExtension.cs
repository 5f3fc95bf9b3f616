using System.Globalization;
using Brivolt.Rules;
using Zeltor.Protocol;
using Zeltor.Server.Extension;
using Zeltor.Server.Rooms;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Game;

/// <summary>
/// The round of a game room. It counts "TheClock" down once a tick from the start value to 0 and waits
/// there; "GetClockTime" at 1 or 0 starts the next countdown, which empties the answer board and writes a
/// fresh acronym and the high score. The clock pauses while the room is empty. It vets the clients' writes
/// (<see cref="GameWritePolicy"/>), frees claims whose answer is refused or does not come, and takes a
/// player's points and vote away when the player leaves. Runs inside the room's actor.
/// </summary>
internal sealed partial class GameExtension : IRoomExtension
{
    private readonly Room _room;
    private readonly GameOptions _options;
    private readonly GameWritePolicy _policy;
    private readonly Random _random;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly GameRound _round = new();
    private readonly SoloSeats _seats;
    private readonly bool _soloPlay;
    private readonly IReadOnlyList<string> _letterSets;
    private ITimer? _timer;
    private int _clock = -1;
    private int _bestPoints;
    private string _bestName = "";

    /// <summary>What the server runs in its game rooms: this extension, with the zone's solo seats.</summary>
    public static RoomExtensionFactory ForGameRooms(GameOptions options, TimeProvider time, ILogger logger, SoloSeats seats) =>
        (room, settings) => room.IsGame ? new GameExtension(room, options, time, logger, seats, settings.SoloPlay) : null;

    public GameExtension(Room room, GameOptions options, TimeProvider time, ILogger logger, SoloSeats? seats = null, bool soloPlay = false, Random? random = null)
    {
        _seats = seats ?? new SoloSeats();
        _soloPlay = soloPlay;
        _room = room;
        _options = options;
        _time = time;
        _policy = new GameWritePolicy(options);
        _random = random ?? Random.Shared;
        _logger = logger;
        _letterSets = options.LetterSets();
    }

    public int Clock => _clock;

    public int BotSeats => _standIn is { } standIn && _room.IsMember(standIn) ? 1 : 0;

    /// <summary>Runs before the user is a member, so the joined reply holds the user's points and the clock.</summary>
    public void OnUserJoined(ServerUser user, bool asSpectator)
    {
        if (!asSpectator)
        {
            var points = GameVariables.PointsPrefix + user.Name;
            if (_room.GetVariable(points) is null)
                _room.SetServerVariables([new RoomVariableData(points, VarValue.FromInt(0), false, true)]);
        }
        if (_clock < 0)
            StartCountdown();
        _timer ??= _time.CreateTimer(_ => _room.Post(Tick), null, _options.ClockTick, _options.ClockTick);
        _room.Post(ReviewSoloSeat);
    }

    /// <summary>The player's points and vote go with the player, so a room that many have passed through stays open to writes.</summary>
    public void OnUserLeft(ServerUser user)
    {
        NoteBestPoints();
        _room.SetServerVariables(
        [
            new RoomVariableData(GameVariables.PointsPrefix + user.Name, VarValue.Null),
            new RoomVariableData(GameVariables.VotePrefix + user.Name, VarValue.Null),
        ]);
        if (_room.MemberCount == 0)
            PauseTimer();
        _room.Post(ReviewSoloSeat);
    }

    public void OnCommand(ServerUser user, string command, ZObject parameters)
    {
        switch (command)
        {
            case GameVariables.GetClockTime:
                // Every client sends this at the end of a round, often many times; only the first restarts.
                var restarted = _clock <= 1;
                if (restarted)
                    StartCountdown();
                user.Link.Send(new ExtensionResponse(_room.Id, command,
                    new ZObject { { "clock", _clock }, { "restarted", restarted } }));
                break;
            case GameVariables.GetRoomVariables:
                _room.SendAllVariables(user);
                break;
            case SoloPlay.TakeSeat:
                TakeSoloSeat(user, parameters);
                break;
            default:
                Room.SendError(user, MessageType.ExtensionRequest, $"Unknown command '{command}'.");
                break;
        }
    }

    public string? CheckClientWrite(ServerUser user, bool isSpectator, IReadOnlyList<RoomVariableData> variables, out ClientWrite? accepted)
    {
        accepted = null;
        var error = _policy.Check(user, isSpectator, variables, _room.GetVariable, _clock, _round, _room.Name, out var write);
        if (write is not null)
            accepted = new ClientWrite(write.Variables, () => Remember(user, write));
        return error;
    }

    private void Remember(ServerUser user, GameWritePolicy.Accepted write)
    {
        if (write.VotedFor is { } author)
            _round.RecordVote(user.Name, author);
        if (write.Scores)
            _round.MarkScored(user.Name);
        foreach (var slot in write.Settled)
            _round.Settle(slot);
        var now = _time.GetTimestamp();
        foreach (var slot in write.Claimed)
            _round.AddClaim(slot, user.Name, now);
    }

    /// <summary>A claim whose answer was refused is freed at once, so that the others' answers do not aim at it all round.</summary>
    public void OnClientWriteRefused(ServerUser user, IReadOnlyList<RoomVariableData> variables)
    {
        var refusedAnswers = new List<int>();
        foreach (var variable in variables)
        {
            var slot = GameVariables.Slot(variable.Name, _options.AnswerSlots, out var isAuthor);
            if (slot > 0 && !isAuthor && !variable.Value.IsNull && IsOpenClaim(slot, user.Name))
                refusedAnswers.Add(slot);
        }
        Release(refusedAnswers, "its answer was refused");
    }

    private bool IsOpenClaim(int slot, string claimant) =>
        _room.GetVariable(GameVariables.Author(slot))?.Value is { Type: VarType.String } holder &&
        string.Equals(holder.Text, claimant, StringComparison.Ordinal) && _room.GetVariable(GameVariables.Answer(slot)) is null;

    private void Release(List<int> slots, string why)
    {
        if (slots.Count == 0)
            return;
        foreach (var slot in slots)
        {
            _round.Settle(slot);
            LogClaimReleased(_logger, _room.Name, slot, why);
        }
        _room.SetServerVariables([.. slots.Select(s => new RoomVariableData(GameVariables.Author(s), VarValue.Null))]);
    }

    private void ReleaseStaleClaims()
    {
        if (!_round.HasClaims)
            return;
        var now = _time.GetTimestamp();
        var stale = new List<int>();
        foreach (var (slot, claim) in _round.Claims)
        {
            if (_time.GetElapsedTime(claim.Since, now) < _options.AnswerClaimTimeout)
                continue;
            if (IsOpenClaim(slot, claim.Claimant))
                stale.Add(slot);
            else
                _round.Settle(slot);
        }
        Release(stale, "its answer did not come");
    }

    public void Stop()
    {
        PauseTimer();
        StopSoloTimer();
    }

    private void PauseTimer()
    {
        _timer?.Dispose();
        _timer = null;
    }

    private void Tick()
    {
        ReleaseStaleClaims();
        if (_room.MemberCount == 0 || _clock <= 0)
            return;
        _clock--;
        _room.SetServerVariables([new RoomVariableData(GameVariables.Clock, VarValue.FromInt(_clock))]);
    }

    private void StartCountdown()
    {
        // A new countdown starts a new tick phase, so its first value lasts a whole tick.
        _timer?.Change(_options.ClockTick, _options.ClockTick);
        _clock = Math.Max(RoundClock.MinimumStart, _options.ClockStart);
        var acronym = _letterSets.Count > 0
            ? _letterSets[_random.Next(_letterSets.Count)]
            : AcronymLetters.Draw(Math.Max(1, _options.AcronymLength), _random);
        // A new round starts on an empty board and with no votes, whoever sent, or failed to send, the end-of-round clear.
        _round.Clear();
        var clear = new List<RoomVariableData>();
        for (var slot = 1; slot <= _options.AnswerSlots; slot++)
        {
            clear.Add(new RoomVariableData(GameVariables.Author(slot), VarValue.Null));
            clear.Add(new RoomVariableData(GameVariables.Answer(slot), VarValue.Null));
        }
        foreach (var variable in _room.Variables)
        {
            if (variable.Name.StartsWith(GameVariables.VotePrefix, StringComparison.Ordinal))
                clear.Add(new RoomVariableData(variable.Name, VarValue.Null));
        }
        _room.SetServerVariables(clear);
        _room.SetServerVariables(
        [
            new RoomVariableData(GameVariables.Acronym, VarValue.FromString(acronym)),
            new RoomVariableData(GameVariables.HighScore, VarValue.FromString(HighScoreText())),
            new RoomVariableData(GameVariables.Clock, VarValue.FromInt(_clock)),
        ]);
        LogCountdown(_logger, _room.Name, acronym);
    }

    private string HighScoreText()
    {
        NoteBestPoints();
        return _bestPoints > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{_bestPoints} ({_bestName})")
            : "0";
    }

    private void NoteBestPoints()
    {
        foreach (var variable in _room.Variables)
        {
            if (variable.Name.StartsWith(GameVariables.PointsPrefix, StringComparison.Ordinal) &&
                variable.Value.Type == VarType.Int && variable.Value.AsInt > _bestPoints)
            {
                _bestPoints = variable.Value.AsInt;
                _bestName = variable.Name[GameVariables.PointsPrefix.Length..];
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Room}: the claim of slot {Slot} is freed: {Why}")]
    private static partial void LogClaimReleased(ILogger logger, string room, int slot, string why);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Room {Room}: new countdown, acronym {Acronym}")]
    private static partial void LogCountdown(ILogger logger, string room, string acronym);
}
