using System.Collections;

namespace Brivolt.Engine;

/// <summary>Runs the frame tasks and delayed calls of one host in the frame-task phase.</summary>
internal sealed class TaskScheduler(EngineHost host)
{
    /// <summary>Slack for comparing engine times, so that 60 steps of 1/60 s count as one second.</summary>
    internal const double TimeEpsilon = 1e-6;

    private readonly List<FrameTask> _tasks = [];
    private readonly List<DelayedCall> _delayed = [];

    internal EngineHost Host { get; } = host;

    internal int RunningCount => _tasks.Count;

    internal FrameTask Start(Component owner, IEnumerator routine)
    {
        var task = new FrameTask(owner, routine);
        if (owner.IsDestroyed)
        {
            task.Stop();
            return task;
        }

        _tasks.Add(task);
        StepGuarded(task);
        return task;
    }

    internal void Delay(Component owner, Action action, float seconds)
    {
        if (owner.IsDestroyed)
        {
            return;
        }

        _delayed.Add(new DelayedCall(owner, action, Host.Time.NowPrecise + Math.Max(0f, seconds), Host.Time.FrameCount + 1));
    }

    internal void CancelDelayed(Component owner, Action? action) =>
        _delayed.RemoveAll(d => d.Owner == owner && (action is null || d.Action == action));

    internal bool HasDelayed(Component owner) => _delayed.Exists(d => d.Owner == owner);

    internal void StopOwnedBy(Component owner)
    {
        foreach (var task in _tasks)
        {
            if (task.Owner == owner)
            {
                task.Stop();
            }
        }
    }

    internal void EndOwnedBy(Component owner)
    {
        StopOwnedBy(owner);
        CancelDelayed(owner, null);
    }

    internal void RunDue()
    {
        var frame = Host.Time.FrameCount;
        var now = Host.Time.NowPrecise;

        // Tasks and calls added while this runs are looked at next frame (their first step already ran).
        var taskCount = _tasks.Count;
        for (var i = 0; i < taskCount; i++)
        {
            var task = _tasks[i];
            if (task.IsRunning && ReadyGuarded(task, frame, now))
            {
                StepGuarded(task);
            }
        }

        _tasks.RemoveAll(static t => !t.IsRunning);

        var callCount = _delayed.Count;
        for (var i = 0; i < callCount && i < _delayed.Count; i++)
        {
            var call = _delayed[i];
            if (frame < call.ReadyFrame || now + TimeEpsilon < call.DueTime || call.Owner.IsDestroyed)
            {
                continue;
            }

            _delayed.RemoveAt(i);
            i--;
            callCount--;
            try
            {
                call.Action();
            }
#pragma warning disable CA1031 // A failing delayed call is logged; the frame goes on.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                Host.Log.Error($"❌ Delayed call on '{call.Owner.SceneObject.Name}' failed: {ex}");
            }
        }
    }

    internal void StopAll()
    {
        foreach (var task in _tasks)
        {
            task.Stop();
        }

        _tasks.Clear();
        _delayed.Clear();
    }

    private bool ReadyGuarded(FrameTask task, long frame, double now)
    {
        try
        {
            return task.IsReady(frame, now);
        }
#pragma warning disable CA1031 // A failing wait condition ends its task and is logged.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            task.Stop();
            Host.Log.Error($"❌ Wait condition of a frame task of {task.Owner.GetType().Name} on '{task.Owner.SceneObject.Name}' failed: {ex}");
            return false;
        }
    }

    private void StepGuarded(FrameTask task)
    {
        try
        {
            task.Step(this, Host.Time.FrameCount, Host.Time.NowPrecise);
        }
#pragma warning disable CA1031 // A failing frame task ends and is logged; it never reaches other components.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            task.Stop();
            Host.Log.Error($"❌ Frame task of {task.Owner.GetType().Name} on '{task.Owner.SceneObject.Name}' failed: {ex}");
        }
    }

    private readonly record struct DelayedCall(Component Owner, Action Action, double DueTime, long ReadyFrame);
}
