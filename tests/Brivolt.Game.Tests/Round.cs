using Brivolt.TestSupport;

namespace Brivolt.Game.Tests;

/// <summary>
/// Headless clients at one game table, stepped together: every client pumps its events each frame. The table's
/// clock moves one tick at a time, and only once every client in the room has seen the last tick, so a round runs
/// as fast as the clients follow it and a slow machine cannot make a client miss a phase or act in the next one.
/// </summary>
public sealed class Round(GameTable table, params GameDriver[] games) : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(25);

    /// <summary>The clock the clients agreed on when the table's clock last moved.</summary>
    private int _clockAtLastTick = int.MinValue;

    public GameDriver this[int index] => games[index];

    /// <summary>Steps every client, a frame each in turn, until <paramref name="condition"/> holds.</summary>
    public Round WaitFor(Func<bool> condition, string what)
    {
        Wait.Until(condition, what, () =>
        {
            foreach (var game in games)
                game.Driver.Step();
            TickOnceAllCaughtUp();
        }, Timeout);
        return this;
    }

    /// <summary>
    /// Moves the table's clock a tick when every client in a game room shows the same clock and that is not the value
    /// of the last tick, which has then reached them all. At 0 (or with nobody in a room) a tick changes nothing on
    /// the board, and the room-list window and claim timeouts still need time to pass.
    /// </summary>
    private void TickOnceAllCaughtUp()
    {
        var seen = games.Select(ClockOrNone).Where(c => c >= 0).Distinct().ToList();
        if (seen.Count > 1)
            return;
        var now = seen.Count == 1 ? seen[0] : -1;
        if (now == _clockAtLastTick && now > 0)
            return;
        _clockAtLastTick = now;
        table.Time.Advance(GameTable.Tick);
    }

    private static int ClockOrNone(GameDriver game) =>
        LoginTests.GlobalManagerOf(game).GetServerClient() is null ? -1 : GameTable.Clock(game);

    /// <summary>Waits until the room's clock (as the first client sees it) is within the range.</summary>
    public Round WaitForClock(int highest, int lowest) =>
        WaitFor(() => GameTable.Clock(games[0]) is var c && c <= highest && c >= lowest, $"the clock between {lowest} and {highest}");

    /// <summary>Waits for the next round's writing phase, a whole fresh countdown.</summary>
    public Round WaitForNextWriting()
    {
        WaitFor(() => GameTable.Clock(games[0]) is >= 86, "the next countdown");
        return WaitForClock(84, 40);
    }

    public void Dispose()
    {
        foreach (var game in games)
            game.Dispose();
    }
}
