using Zeltor.Client;

namespace Brivolt.Round.Tests;

/// <summary>A game room held in memory, as the room server's updates would leave it: null removes a variable.</summary>
internal sealed class TableRoom(string me, string name = "ann's game") : IRoundRoom
{
    private readonly OrderedDictionary<string, RoomVariable> _variables = new(StringComparer.Ordinal);

    public string? Name => name;

    public string MyName => me;

    public bool IsSpectator { get; set; }

    public RoomVariable? GetVariable(string variable) => _variables.GetValueOrDefault(variable);

    public IReadOnlyList<RoomVariable> GetVariables() => [.. _variables.Values];

    public TableRoom Set(string variable, object? value)
    {
        if (value is null)
            _variables.Remove(variable);
        else
            _variables[variable] = new RoomVariable(variable, value);
        return this;
    }

    /// <summary>Applies what a client wrote, as a room that takes it would.</summary>
    public TableRoom Apply(IEnumerable<RoomVariable> write)
    {
        foreach (var variable in write)
            Set(variable.Name, variable.GetValue());
        return this;
    }

    public TableRoom Answer(int slot, string author, string answer) =>
        Set("V" + slot + "Owner", author).Set("Variable" + slot, answer);
}
