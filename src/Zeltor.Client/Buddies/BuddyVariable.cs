using Zeltor.Protocol;

namespace Zeltor.Client;

/// <summary>
/// A named value a user publishes to the users who list them. A name that begins with "$" is kept
/// while the user is offline; a null value clears the variable when sent.
/// </summary>
public sealed class BuddyVariable
{
    /// <summary>The prefix of variables kept while their user is offline.</summary>
    public const string OfflinePrefix = "$";

    /// <summary>The server's variable for the buddy state, one of <see cref="BuddyManager.BuddyStates"/>.</summary>
    public const string StateVariable = "$__BV_STATE__";

    /// <summary>The server's variable for the nick name.</summary>
    public const string NickNameVariable = "$__BV_NICKNAME__";

    /// <summary>Builds a variable to send; <paramref name="value"/> is null, bool, int, double or string.</summary>
    public BuddyVariable(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Value = VarValue.FromObject(value);
    }

    internal BuddyVariable(BuddyVariableData data)
    {
        Name = data.Name;
        Value = data.Value;
    }

    /// <summary>The variable's name (compared exactly).</summary>
    public string Name { get; }

    /// <summary>The typed value.</summary>
    public VarValue Value { get; }

    /// <summary>True for a variable kept while its user is offline.</summary>
    public bool IsOffline => Name.StartsWith(OfflinePrefix, StringComparison.Ordinal);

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

    internal BuddyVariableData ToData() => new(Name, Value);

    /// <inheritdoc />
    public override string ToString() => $"{Name} = {Value}";
}
