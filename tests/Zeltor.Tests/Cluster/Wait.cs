using System.Diagnostics;

namespace Zeltor.Tests.Cluster;

/// <summary>Waits for what the members of a cluster learn from each other on their own, real clocks.</summary>
internal static class Wait
{
    public static async Task UntilAsync(Func<Task<bool>> condition, string what, int seconds = 45)
    {
        var watch = Stopwatch.StartNew();
        while (!await condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(seconds), $"Timed out waiting for {what}.");
            await Task.Delay(50);
        }
    }
}
