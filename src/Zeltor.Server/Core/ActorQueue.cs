using System.Collections.Concurrent;

namespace Zeltor.Server.Core;

/// <summary>
/// Runs posted work one item at a time on the thread pool: the state an actor owns is only touched
/// from inside its queue, so it needs no locks. Idle actors cost no thread.
/// </summary>
internal sealed partial class ActorQueue : IThreadPoolWorkItem
{
    private readonly ConcurrentQueue<Action> _work = new();
    private readonly ILogger _logger;
    private readonly string _name;
    private int _scheduled;

    public ActorQueue(string name, ILogger logger)
    {
        _name = name;
        _logger = logger;
    }

    public void Post(Action work)
    {
        _work.Enqueue(work);
        if (Interlocked.CompareExchange(ref _scheduled, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>
    /// Runs the work on the calling thread when the actor is idle (and whatever is posted meanwhile, up to a batch),
    /// else queues it: a session's request then reaches its room without a hop to the pool. Only for callers that
    /// hold no actor of their own, so one actor never runs inside another's turn.
    /// </summary>
    public void PostOrRun(Action work)
    {
        _work.Enqueue(work);
        if (Interlocked.CompareExchange(ref _scheduled, 1, 0) == 0)
            Execute();
    }

    public void Execute()
    {
        while (true)
        {
            // Bounded batch so one busy actor does not starve the pool.
            for (var i = 0; i < 256 && _work.TryDequeue(out var work); i++)
            {
                try
                {
                    work();
                }
#pragma warning disable CA1031 // One failed item must not stop the actor; it is logged.
                catch (Exception e)
#pragma warning restore CA1031
                {
                    LogWorkFailed(_logger, _name, e);
                }
            }
            if (!_work.IsEmpty)
            {
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
                return;
            }
            Volatile.Write(ref _scheduled, 0);
            if (_work.IsEmpty || Interlocked.CompareExchange(ref _scheduled, 1, 0) != 0)
                return;
        }
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "Work of {Actor} failed")]
    private static partial void LogWorkFailed(ILogger logger, string actor, Exception error);
}
