using Brivolt.Rules;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;
using Zeltor.Protocol;
using Zeltor.Server;
using Zeltor.Server.Game;
using Zeltor.Server.Rooms;
using Zeltor.Server.Zones;

namespace Zeltor.Tests.Rooms;

/// <summary>
/// One room with its real rules and (for a game room) its real extension, on a fake clock, with users
/// whose sessions are <see cref="RecordingLink"/>s. Every call runs inside the room's actor, as a request would.
/// </summary>
internal sealed class RoomRig
{
    private int _nextUserId;

    private RoomRig(RoomOptions settings, LimitOptions limits, GameOptions game, bool isPermanent)
    {
        Limits = limits;
        Game = game;
        Zone = new Zone("Test zone", TimeSpan.FromMilliseconds(10), limits.RoomListFramesPerSecond, limits.MaxFrameSize, Time);
        Room = new Room(Zone, 1, settings, new RoomLock.Maker("test secret"u8.ToArray()).Lock(settings.Password), isPermanent, creator: null, limits, NullLogger.Instance);
        if (settings.IsGame)
            Room.SetExtension(new GameExtension(Room, game, Time, NullLogger.Instance));
    }

    public FakeTimeProvider Time { get; } = new();

    public LimitOptions Limits { get; }

    public GameOptions Game { get; }

    public Zone Zone { get; }

    public Room Room { get; }

    /// <summary>A game room on the letters "BRIM"; answers need not fit them unless <paramref name="lettersMustFit"/>.</summary>
    public static RoomRig GameRoom(string name = "ann's game", Action<LimitOptions>? limits = null, bool isPermanent = false, bool lettersMustFit = false)
    {
        var limitOptions = new LimitOptions();
        limits?.Invoke(limitOptions);
        var game = new GameOptions { ClockTick = TimeSpan.FromSeconds(1), Acronyms = "BRIM", LettersMustFit = lettersMustFit };
        return new RoomRig(new RoomOptions { Name = name, GroupId = "games", IsGame = true, MaxUsers = 20, MaxSpectators = 20 },
            limitOptions, game, isPermanent);
    }

    public static RoomRig PlainRoom(Action<LimitOptions>? limits = null)
    {
        var limitOptions = new LimitOptions();
        limits?.Invoke(limitOptions);
        return new RoomRig(new RoomOptions { Name = "Lobby", MaxUsers = 100 }, limitOptions, new GameOptions(), isPermanent: true);
    }

    public (ServerUser User, RecordingLink Link) NewUser(string name)
    {
        var link = new RecordingLink();
        return (new ServerUser(++_nextUserId, name, link, Zone, isGuest: false, chatRate: 3, Time), link);
    }

    public (ServerUser User, RecordingLink Link) Join(string name, bool asSpectator = false)
    {
        var (user, link) = NewUser(name);
        Run(() => Room.Join(user, "", asSpectator, onJoined: null));
        return (user, link);
    }

    /// <summary>Runs <paramref name="work"/> in the room's actor and waits for it, and for everything posted before it.</summary>
    public void Run(Action work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Room.Post(() =>
        {
            try
            {
                work();
                done.SetResult();
            }
#pragma warning disable CA1031 // The failure is handed to the test thread.
            catch (Exception e)
#pragma warning restore CA1031
            {
                done.SetException(e);
            }
        });
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(10)), "the room's actor did not run the work");
        done.Task.GetAwaiter().GetResult();
    }

    /// <summary>Writes as <paramref name="user"/>; returns the refusal's text, or null when the write was taken.</summary>
    public string? Write(ServerUser user, params RoomVariableData[] variables)
    {
        var link = (RecordingLink)user.Link;
        var before = link.Of<RequestErrorMessage>().Count();
        Run(() => Room.SetVariables(user, variables));
        return link.Of<RequestErrorMessage>().Skip(before).FirstOrDefault()?.ErrorMessage;
    }

    /// <summary>Moves the round clock by whole ticks and lets the room apply them.</summary>
    public void Tick(int ticks = 1)
    {
        for (var i = 0; i < ticks; i++)
            Time.Advance(Game.ClockTick);
        Run(() => { });
    }

    /// <summary>Moves the clock to <paramref name="value"/> of the running countdown (which starts at 90).</summary>
    public void ClockTo(int value) => Tick(Clock - value);

    public int Clock => Value(GameVariables.Clock).AsInt;

    public VarValue Value(string name) => Room.GetVariable(name)?.Value ?? VarValue.Null;

    public bool Has(string name) => Room.GetVariable(name) is not null;

    public static RoomVariableData Text(string name, string text, bool persistent = false) => new(name, VarValue.FromString(text), false, persistent);

    public static RoomVariableData Int(string name, int value) => new(name, VarValue.FromInt(value));

    public static RoomVariableData Clear(string name) => new(name, VarValue.Null);

    /// <summary>A vote as the game writes it: the voter's record naming the answer, persistent.</summary>
    public static RoomVariableData Vote(string voter, int slot) => Text("Voted_" + voter, "Variable" + slot, persistent: true);
}
