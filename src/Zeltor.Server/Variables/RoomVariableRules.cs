using Zeltor.Protocol;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Variables;

/// <summary>Rules every room variable write meets, in any room.</summary>
internal static class RoomVariableRules
{
    public const int MaxPerRequest = 100;

    public static string? Check(IReadOnlyList<RoomVariableData> variables, LimitOptions limits)
    {
        if (variables.Count == 0)
            return "The request holds no variables.";
        if (variables.Count > MaxPerRequest)
            return $"A request may set at most {MaxPerRequest} variables.";
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var variable in variables)
        {
            // Each write is checked against the room as it was; a name twice in one request would let the second slip by.
            if (!names.Add(variable.Name))
                return $"'{variable.Name}' appears more than once in the request.";
            if (NameRules.CheckName(variable.Name, 1, limits.MaxVariableNameLength, "variable name") is { } nameError)
                return nameError;
            if (variable.Value.Type == VarType.String && variable.Value.Text!.Length > limits.MaxVariableTextLength)
                return $"The text of '{variable.Name}' is longer than {limits.MaxVariableTextLength} characters.";
            if (variable.Value.Type == VarType.Double && !double.IsFinite(variable.Value.AsDouble))
                return $"The number of '{variable.Name}' is not finite.";
        }
        return null;
    }
}
