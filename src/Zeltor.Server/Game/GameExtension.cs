using System.Globalization;
using Brivolt.Rules;
using Zeltor.Protocol;
using Zeltor.Server.Extension;
using Zeltor.Server.Rooms;
using Zeltor.Server.Variables;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Game;

/// <summary>
/// The round clock of a game room. It counts "TheClock" down once a tick from the start value to 0
/// and waits there; "GetClockTime" at 1 or 0 starts the next countdown, which writes a fresh
/// acronym and the high score. The clock pauses while the room is empty. Runs inside the room's actor.
/// </summary>
internal sealed partial class GameExtension : IRoomExtension
{
    private readonly Room _room;
    private readonly GameOptions _options;
    private readonly GameWritePolicy _policy;
    private readonly Random _random;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private ITimer? _timer;
    private int _clock = -1;
    private int _bestPoints;
    private string _bestName = "";

    public GameExtension(Room room, GameOptions options, TimeProvider time, ILogger logger, Random? random = null)
    {
        _room = room;
        _options = options;
        _time = time;
        _policy = new GameWritePolicy(options);
        _random = random ?? Random.Shared;
        _logger = logger;
    }

    public int Clock => _clock;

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
    }

    public void OnUserLeft(ServerUser user)
    {
        if (_room.MemberCount == 0)
            PauseTimer();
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
            default:
                Room.SendError(user, MessageType.ExtensionRequest, $"Unknown command '{command}'.");
                break;
        }
    }

    public string? CheckClientWrite(ServerUser user, IReadOnlyList<RoomVariableData> variables, Func<string, ServerVariable?> current) =>
        _policy.Check(user, variables, current);

    public void Stop() => PauseTimer();

    private void PauseTimer()
    {
        _timer?.Dispose();
        _timer = null;
    }

    private void Tick()
    {
        if (_room.MemberCount == 0 || _clock <= 0)
            return;
        _clock--;
        _room.SetServerVariables([new RoomVariableData(GameVariables.Clock, VarValue.FromInt(_clock))]);
    }

    private void StartCountdown()
    {
        // A new countdown starts a new tick phase, so its first value lasts a whole tick.
        _timer?.Change(_options.ClockTick, _options.ClockTick);
        _clock = Math.Max(90, _options.ClockStart);
        var acronym = AcronymLetters.Draw(Math.Max(1, _options.AcronymLength), _random);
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
        foreach (var variable in _room.Variables)
        {
            if (variable.Name.StartsWith(GameVariables.PointsPrefix, StringComparison.Ordinal) &&
                variable.Value.Type == VarType.Int && variable.Value.AsInt > _bestPoints)
            {
                _bestPoints = variable.Value.AsInt;
                _bestName = variable.Name[GameVariables.PointsPrefix.Length..];
            }
        }
        return _bestPoints > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{_bestPoints} ({_bestName})")
            : "0";
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "Room {Room}: new countdown, acronym {Acronym}")]
    private static partial void LogCountdown(ILogger logger, string room, string acronym);
}
