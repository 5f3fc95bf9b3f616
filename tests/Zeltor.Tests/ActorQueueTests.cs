using Microsoft.Extensions.Logging.Abstractions;
using Zeltor.Server.Core;

namespace Zeltor.Tests;

/// <summary>An actor runs one item at a time, whether its work is posted or run on the caller's thread.</summary>
public sealed class ActorQueueTests
{
    [Fact]
    public async Task Work_run_inline_and_posted_from_many_threads_never_overlaps_and_keeps_each_callers_order()
    {
        var queue = new ActorQueue("test", NullLogger.Instance);
        const int Threads = 8;
        const int PerThread = 2000;
        var running = 0;
        var overlaps = 0;
        var seen = new List<(int Thread, int Seq)>();
        var done = new CountdownEvent(Threads * PerThread);
        var callers = Enumerable.Range(0, Threads).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < PerThread; i++)
            {
                var seq = i;
                void Work()
                {
                    if (Interlocked.Increment(ref running) != 1)
                        Interlocked.Increment(ref overlaps);
                    seen.Add((t, seq));
                    Interlocked.Decrement(ref running);
                    done.Signal();
                }
                if (i % 2 == 0)
                    queue.PostOrRun(Work);
                else
                    queue.Post(Work);
            }
        }, TestContext.Current.CancellationToken)).ToArray();
        await Task.WhenAll(callers);
        Assert.True(done.Wait(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken));

        Assert.Equal(0, overlaps);
        Assert.Equal(Threads * PerThread, seen.Count);
        foreach (var thread in seen.GroupBy(s => s.Thread))
            Assert.Equal(Enumerable.Range(0, PerThread), thread.Select(s => s.Seq));
    }
}
