using Zeltor.Protocol;

namespace Zeltor.Client;

/// <summary>A named, typed room variable (text, integer, boolean, float or null) with its flags.</summary>
public sealed class RoomVariable
{
    /// <summary>Builds a variable to send; <paramref name="value"/> is null, bool, int, double or string. A null value removes it.</summary>
    public RoomVariable(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Value = VarValue.FromObject(value);
    }

    internal RoomVariable(RoomVariableData data)
    {
        Name = data.Name;
        Value = data.Value;
        IsPrivate = data.IsPrivate;
        IsPersistent = data.IsPersistent;
    }

    /// <summary>The variable's name (compared exactly).</summary>
    public string Name { get; }

    /// <summary>The typed value.</summary>
    public VarValue Value { get; }

    /// <summary>Only the owner may change it.</summary>
    public bool IsPrivate { get; set; }

    /// <summary>Kept when its owner leaves the room.</summary>
    public bool IsPersistent { get; set; }

    /// <summary>The value's type.</summary>
    public VarType Type => Value.Type;

    /// <summary>True when the variable holds no value.</summary>
    public bool IsNull => Value.IsNull;

    /// <summary>The text, or null when it holds no text.</summary>
    public string? GetStringValue() => Value.Text;

    /// <summary>The integer value (0 when it holds none).</summary>
    public int GetIntValue() => Value.AsInt;

    /// <summary>The flag value (false when it holds none).</summary>
    public bool GetBoolValue() => Value.AsBool;

    /// <summary>The number value (0 when it holds none).</summary>
    public double GetDoubleValue() => Value.AsDouble;

    /// <summary>The value as an object (null, bool, int, double or string).</summary>
    public object? GetValue() => Value.AsObject;

    internal RoomVariableData ToData() => new(Name, Value, IsPrivate, IsPersistent);

    /// <inheritdoc />
    public override string ToString() => $"{Name} = {Value}";
}
