using System.Runtime.CompilerServices;

namespace Brivolt.Engine;

/// <summary>
/// A class-wide slot (a game's <c>Instance</c> accessor) whose value is kept per host, so that several hosts in one
/// process, such as tests running side by side, never see each other's objects. The slot of
/// <see cref="EngineHost.Current"/> is the one read and written.
/// </summary>
/// <typeparam name="T">The type of the value kept.</typeparam>
public sealed class HostLocal<T>
    where T : class
{
    private readonly ConditionalWeakTable<EngineHost, T> _values = [];

    /// <summary>The value for the current host, or null when none was stored or no host is current.</summary>
    public T? Value
    {
        get => EngineHost.Current is { } host && _values.TryGetValue(host, out var value) ? value : null;
        set
        {
            var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host is current.");
            if (value is null)
            {
                _values.Remove(host);
            }
            else
            {
                _values.AddOrUpdate(host, value);
            }
        }
    }
}
