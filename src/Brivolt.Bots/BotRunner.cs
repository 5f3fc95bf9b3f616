using System.Collections.Concurrent;

namespace Brivolt.Bots;

/// <summary>
/// Runs bots on one thread of their own: pumps each bot's client and steps it, about a hundred times a second, and
/// lets go of bots that are done. Bots can be added from any thread. A runner made with <c>endWhenIdle</c> lets its
/// thread end once it has no bot and starts one again for the next, so that it needs no disposing.
/// </summary>
public sealed class BotRunner : IDisposable
{
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(10);
    private static readonly TimeSpan GoodbyeWait = TimeSpan.FromSeconds(5);

    private readonly ConcurrentQueue<Bot> _incoming = new();
    private readonly List<Bot> _bots = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _threadLock = new();
    private readonly Action<string> _log;
    private readonly bool _endWhenIdle;
    private Thread? _thread;
    private volatile int _count;

    public BotRunner(Action<string>? log = null, bool endWhenIdle = false)
    {
        _log = log ?? (_ => { });
        _endWhenIdle = endWhenIdle;
        if (!endWhenIdle)
            EnsureThread();
    }

    /// <summary>Bots running, the ones waiting to start included.</summary>
    public int Count => _count + _incoming.Count;

    /// <summary>Starts the bot on the runner's thread; the runner disposes of it when it is done or the runner stops.</summary>
    public void Add(Bot bot)
    {
        ArgumentNullException.ThrowIfNull(bot);
        _incoming.Enqueue(bot);
        EnsureThread();
    }

    private void EnsureThread()
    {
        lock (_threadLock)
        {
            if (_thread is not null || _stop.IsCancellationRequested)
                return;
            _thread = new Thread(Run) { IsBackground = true, Name = "bots" };
            _thread.Start();
        }
    }

    // True when the thread may end: nothing to run, and (under the lock) nothing added since.
    private bool EndIfIdle()
    {
        if (!_endWhenIdle || _bots.Count > 0)
            return false;
        lock (_threadLock)
        {
            if (!_incoming.IsEmpty)
                return false;
            _thread = null;
            return true;
        }
    }

    private void Run()
    {
        while (!_stop.IsCancellationRequested)
        {
            while (_incoming.TryDequeue(out var bot))
            {
                _bots.Add(bot);
                Guard(bot, bot.Start);
            }

            foreach (var bot in _bots)
            {
                Guard(bot, bot.Client.ProcessEvents);
                Guard(bot, bot.Step);
            }

            for (var i = _bots.Count - 1; i >= 0; i--)
            {
                if (_bots[i].IsDone && !_bots[i].Client.IsConnected)
                {
                    _bots[i].Dispose();
                    _bots.RemoveAt(i);
                }
            }

            _count = _bots.Count;
            if (EndIfIdle())
                return;
            _stop.Token.WaitHandle.WaitOne(Pause);
        }

        SayGoodbye();
        foreach (var bot in _bots)
            bot.Dispose();
        _bots.Clear();
        _count = 0;
    }

    // Each bot says goodbye and is pumped until its link is closed (or the wait is over), so the server frees its
    // seat at once: a process that ends right after would otherwise cut the links before the goodbyes are out.
    private void SayGoodbye()
    {
        foreach (var bot in _bots)
            Guard(bot, bot.Stop);
        var deadline = Environment.TickCount64 + (long)GoodbyeWait.TotalMilliseconds;
        while (_bots.Exists(b => b.Client.IsConnected) && Environment.TickCount64 < deadline)
        {
            foreach (var bot in _bots)
                Guard(bot, bot.Client.ProcessEvents);
            Thread.Sleep(Pause);
        }
    }

    // A fault in one bot is logged and ends that bot, never the others.
    private void Guard(Bot bot, Action action)
    {
        try
        {
            action();
        }
#pragma warning disable CA1031 // The runner outlives any one bot's fault.
        catch (Exception e)
#pragma warning restore CA1031
        {
            _log($"Bot {bot.Name} failed: {e}");
            bot.Stop();
        }
    }

    /// <summary>Stops the thread; returns once every bot has said goodbye and its connection is closed (5 s at most).</summary>
    public void Dispose()
    {
        Thread? thread;
        lock (_threadLock)
        {
            _stop.Cancel();
            thread = _thread;
        }

        thread?.Join();
        while (_incoming.TryDequeue(out var bot))
            bot.Dispose();
        _stop.Dispose();
    }
}
