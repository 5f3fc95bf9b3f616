using System.Diagnostics;

namespace Brivolt.TestSupport;

/// <summary>
/// Waiting until something holds, the one place tests time a wait: check, and while it does not hold, run a step
/// (pump a client, run a frame, move a fake clock) and pause briefly; after the timeout, fail naming what was awaited.
/// </summary>
public static class Wait
{
    /// <summary>How long a wait lasts unless it says otherwise.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private static readonly TimeSpan DefaultPause = TimeSpan.FromMilliseconds(2);

    /// <summary>
    /// Checks <paramref name="condition"/>, running <paramref name="step"/> between checks, until it holds; throws a
    /// <see cref="TimeoutException"/> naming <paramref name="what"/> (and <paramref name="state"/>, when given) after
    /// <paramref name="timeout"/>.
    /// </summary>
    public static void Until(Func<bool> condition, string what, Action? step = null, TimeSpan? timeout = null, Func<string>? state = null, TimeSpan? pause = null)
    {
        if (!Try(condition, step, timeout, pause))
            throw TimedOut(what, state);
    }

    /// <summary>As <see cref="Until"/>, but false when the time runs out.</summary>
    public static bool Try(Func<bool> condition, Action? step = null, TimeSpan? timeout = null, TimeSpan? pause = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var started = Stopwatch.GetTimestamp();
        while (!condition())
        {
            if (Stopwatch.GetElapsedTime(started) > (timeout ?? DefaultTimeout))
                return false;
            step?.Invoke();
            Thread.Sleep(pause ?? DefaultPause);
        }
        return true;
    }

    /// <summary>As <see cref="Until"/> for a condition that is itself awaited (a request, a read).</summary>
    public static async Task UntilAsync(Func<Task<bool>> condition, string what, Action? step = null, TimeSpan? timeout = null, Func<string>? state = null, TimeSpan? pause = null, CancellationToken cancel = default)
    {
        if (!await TryAsync(condition, step, timeout, pause, cancel).ConfigureAwait(false))
            throw TimedOut(what, state);
    }

    /// <summary>As <see cref="Until"/>, pausing without holding the thread.</summary>
    public static Task UntilAsync(Func<bool> condition, string what, Action? step = null, TimeSpan? timeout = null, Func<string>? state = null, TimeSpan? pause = null, CancellationToken cancel = default) =>
        UntilAsync(() => Task.FromResult(condition()), what, step, timeout, state, pause, cancel);

    /// <summary>As <see cref="TryAsync(Func{Task{bool}}, Action?, TimeSpan?, TimeSpan?, CancellationToken)"/> for a plain condition.</summary>
    public static Task<bool> TryAsync(Func<bool> condition, Action? step = null, TimeSpan? timeout = null, TimeSpan? pause = null, CancellationToken cancel = default) =>
        TryAsync(() => Task.FromResult(condition()), step, timeout, pause, cancel);

    /// <summary>As <see cref="Try"/> for a condition that is itself awaited, pausing without holding the thread.</summary>
    public static async Task<bool> TryAsync(Func<Task<bool>> condition, Action? step = null, TimeSpan? timeout = null, TimeSpan? pause = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var started = Stopwatch.GetTimestamp();
        while (!await condition().ConfigureAwait(false))
        {
            if (Stopwatch.GetElapsedTime(started) > (timeout ?? DefaultTimeout))
                return false;
            step?.Invoke();
            await Task.Delay(pause ?? DefaultPause, cancel).ConfigureAwait(false);
        }
        return true;
    }

    private static TimeoutException TimedOut(string what, Func<string>? state) =>
        new("Timed out waiting for " + what + (state is null ? "." : ": " + state()));
}
