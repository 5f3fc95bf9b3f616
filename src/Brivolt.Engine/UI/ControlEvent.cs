namespace Brivolt.Engine.UI;

/// <summary>An event of a control without a value (a button's click): listeners are added and removed by delegate.</summary>
public sealed class ControlEvent
{
    private readonly List<Action> _listeners = [];
    private Action[]? _snapshot;

    /// <summary>How many listeners are subscribed.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener (the same delegate twice is called twice, as it is added twice).</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    /// <summary>Removes one subscription of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener))
        {
            _snapshot = null;
        }
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    /// <summary>Calls the listeners in order; changes made by a listener apply from the next call.</summary>
    public void Invoke()
    {
        _snapshot ??= [.. _listeners];
        foreach (var listener in _snapshot)
        {
            listener();
        }
    }
}
