using System.Collections;

namespace Brivolt.Engine;

/// <summary>A running frame task (see <see cref="Component.StartTask"/>). Yield it from another task to wait for its end.</summary>
public sealed class FrameTask
{
    private readonly Stack<IEnumerator> _stack = new();

    internal FrameTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    /// <summary>The component that owns the task; the task ends with it.</summary>
    public Component Owner { get; }

    /// <summary>True until the routine finished, failed, was stopped or its owner was destroyed.</summary>
    public bool IsRunning { get; private set; } = true;

    internal long ReadyFrame { get; set; }

    internal double ReadyTime { get; set; }

    internal WebRequest? WaitingRequest { get; set; }

    internal FrameTask? WaitingTask { get; set; }

    internal Func<bool>? WaitingCondition { get; set; }

    /// <summary>Ends the task; it is not resumed again.</summary>
    public void Stop()
    {
        IsRunning = false;
        _stack.Clear();
        WaitingRequest = null;
        WaitingTask = null;
        WaitingCondition = null;
    }

    internal bool IsReady(long frame, double now)
    {
        if (frame < ReadyFrame || now + TaskScheduler.TimeEpsilon < ReadyTime)
        {
            return false;
        }

        if (WaitingRequest is { IsDone: false })
        {
            return false;
        }

        if (WaitingTask is { IsRunning: true })
        {
            return false;
        }

        return WaitingCondition is null || WaitingCondition();
    }

    /// <summary>Runs the routine until it yields a wait or ends.</summary>
    internal void Step(TaskScheduler scheduler, long frame, double now)
    {
        WaitingRequest = null;
        WaitingTask = null;
        WaitingCondition = null;
        ReadyTime = 0;
        ReadyFrame = frame + 1;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitForSeconds wait:
                    ReadyTime = now + wait.Seconds;
                    return;
                case WaitUntil until:
                    WaitingCondition = until.Condition;
                    return;
                case WebRequest request:
                    request.SendIfNotSent(scheduler.Host);
                    WaitingRequest = request;
                    return;
                case FrameTask other when other != this:
                    WaitingTask = other;
                    return;
                default:
                    return;
            }
        }

        IsRunning = false;
    }
}
