namespace Brivolt.Engine.UI;

/// <summary>An event of a control with a value (a toggle's flag, an input's text).</summary>
/// <typeparam name="T">The value passed to listeners.</typeparam>
public sealed class ControlEvent<T>
{
    private readonly List<Action<T>> _listeners = [];
    private Action<T>[]? _snapshot;

    /// <summary>How many listeners are subscribed.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    /// <summary>Removes one subscription of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action<T> listener)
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

    /// <summary>Calls the listeners in order with <paramref name="value"/>.</summary>
    public void Invoke(T value)
    {
        _snapshot ??= [.. _listeners];
        foreach (var listener in _snapshot)
        {
            listener(value);
        }
    }
}
