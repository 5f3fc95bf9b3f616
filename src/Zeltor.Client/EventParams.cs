using System.Collections;

namespace Zeltor.Client;

/// <summary>
/// The parameters of an event by name. The indexer gives an <see cref="EventValue"/>, which converts
/// to what the name holds: <c>bool ok = evt.Params["success"]; Room room = evt.Params["room"];</c>.
/// A missing name reads as false, 0, "" or null.
/// </summary>
public sealed class EventParams : IEnumerable<KeyValuePair<string, object?>>
{
    private readonly Dictionary<string, object?> _values = new(StringComparer.Ordinal);

    /// <summary>The value of a parameter, or an empty value when there is none.</summary>
    public EventValue this[string name] => new(_values.GetValueOrDefault(name));

    /// <summary>Whether the event carries the parameter.</summary>
    public bool ContainsKey(string name) => _values.ContainsKey(name);

    /// <summary>The parameter as a <typeparamref name="T"/>, or false when it is missing or of another type.</summary>
    public bool TryGet<T>(string name, out T value)
    {
        if (_values.TryGetValue(name, out var raw) && raw is T typed)
        {
            value = typed;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Sets a parameter (used when the event is built).</summary>
    public EventParams Set(string name, object? value)
    {
        _values[name] = value;
        return this;
    }

    /// <summary>Collection-initialiser form of <see cref="Set"/>.</summary>
    public void Add(string name, object? value) => Set(name, value);

    /// <inheritdoc />
    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => _values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <inheritdoc />
    public override string ToString() => "{" + string.Join(", ", _values.Select(v => $"{v.Key}: {v.Value}")) + "}";
}
