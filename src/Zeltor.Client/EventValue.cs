using System.Globalization;
using Zeltor.Protocol;

namespace Zeltor.Client;

/// <summary>One event parameter; converts implicitly to the type the parameter holds and never throws.</summary>
public readonly struct EventValue : IEquatable<EventValue>
{
    /// <summary>Wraps a raw value.</summary>
    public EventValue(object? value)
    {
        Value = value;
    }

    /// <summary>The raw value (null when the parameter is missing).</summary>
    public object? Value { get; }

    /// <summary>True when the parameter is missing or null.</summary>
    public bool IsNull => Value is null;

    /// <summary>The value as a flag (false unless it is true).</summary>
    public bool AsBool() => Value is true;

    /// <summary>The value as an integer (0 unless it is one).</summary>
    public int AsInt() => Value switch
    {
        int i => i,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        _ => 0,
    };

    /// <summary>The value as text ("" when missing).</summary>
    public string AsString() => Value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => Value.ToString() ?? "",
    };

    /// <summary>The value as a room, or null.</summary>
    public Room? AsRoom() => Value as Room;

    /// <summary>The value as a user, or null.</summary>
    public User? AsUser() => Value as User;

    /// <summary>The value as a parameter object, or null.</summary>
    public ZObject? AsObject() => Value as ZObject;

    /// <summary>The value as a <typeparamref name="T"/>, or the default.</summary>
    public T? As<T>() => Value is T typed ? typed : default;

    /// <summary>See <see cref="AsBool"/>.</summary>
    public static implicit operator bool(EventValue value) => value.AsBool();

    /// <summary>See <see cref="AsInt"/>.</summary>
    public static implicit operator int(EventValue value) => value.AsInt();

    /// <summary>See <see cref="AsString"/>.</summary>
    public static implicit operator string(EventValue value) => value.AsString();

    /// <summary>See <see cref="AsRoom"/>.</summary>
    public static implicit operator Room?(EventValue value) => value.AsRoom();

    /// <summary>See <see cref="AsUser"/>.</summary>
    public static implicit operator User?(EventValue value) => value.AsUser();

    /// <summary>See <see cref="AsObject"/>.</summary>
    public static implicit operator ZObject?(EventValue value) => value.AsObject();

    /// <inheritdoc />
    public override string ToString() => AsString();

    /// <inheritdoc />
    public bool Equals(EventValue other) => Equals(Value, other.Value);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is EventValue other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => Value?.GetHashCode() ?? 0;

    /// <summary>Equality of the raw values.</summary>
    public static bool operator ==(EventValue left, EventValue right) => left.Equals(right);

    /// <summary>Inequality of the raw values.</summary>
    public static bool operator !=(EventValue left, EventValue right) => !left.Equals(right);
}
