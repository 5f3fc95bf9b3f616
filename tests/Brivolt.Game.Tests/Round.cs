using System.Diagnostics;

namespace Brivolt.Game.Tests;

/// <summary>Headless clients at one game table, stepped together: every client pumps its events each frame.</summary>
public sealed class Round(params GameDriver[] games) : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(25);

    public GameDriver this[int index] => games[index];

    /// <summary>Steps every client, a frame each in turn, until <paramref name="condition"/> holds.</summary>
    public Round WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Timeout, "Timed out waiting for: " + what);
            foreach (var game in games)
                game.Driver.Step();
            Thread.Sleep(2);
        }

        return this;
    }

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
