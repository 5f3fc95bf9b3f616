using Brivolt.Rules;
using Zeltor.Protocol;
using Zeltor.Server.Variables;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Game;

/// <summary>
/// What a client may write in a game room: answer and author slots (the author slot only with its own
/// name, and not over someone else's; an answer only in its own slot), null to clear any slot, its own
/// vote record, and an existing points variable raised by exactly one. Anything else is refused.
/// </summary>
internal sealed class GameWritePolicy
{
    private const int MaxVoteLength = 64;
    private readonly GameOptions _options;

    public GameWritePolicy(GameOptions options)
    {
        _options = options;
    }

    public string? Check(ServerUser user, IReadOnlyList<RoomVariableData> variables, Func<string, ServerVariable?> current)
    {
        // Later writes in one request see the earlier ones.
        var pending = new Dictionary<string, VarValue>(StringComparer.Ordinal);
        VarValue ValueOf(string name) =>
            pending.TryGetValue(name, out var value) ? value : current(name)?.Value ?? VarValue.Null;

        foreach (var variable in variables)
        {
            if (variable.IsPrivate)
                return $"'{variable.Name}' cannot be private in a game room.";
            var error = CheckOne(user, variable, ValueOf);
            if (error is not null)
                return error;
            pending[variable.Name] = variable.Value;
        }
        return null;
    }

    private string? CheckOne(ServerUser user, RoomVariableData variable, Func<string, VarValue> valueOf)
    {
        var name = variable.Name;
        var value = variable.Value;
        var slot = GameVariables.Slot(name, _options.AnswerSlots, out var isAuthor);
        if (slot > 0)
        {
            if (value.IsNull)
                return null;
            if (value.Type != VarType.String)
                return $"'{name}' must hold a text.";
            if (isAuthor)
            {
                if (!string.Equals(value.Text, user.Name, StringComparison.Ordinal))
                    return $"'{name}' may only hold your own name.";
                var holder = valueOf(name);
                if (holder.Type == VarType.String && holder.Text!.Length > 0 && !string.Equals(holder.Text, user.Name, StringComparison.Ordinal))
                    return $"Slot {slot} already belongs to {holder.Text}.";
                return null;
            }
            if (value.Text!.Length > _options.MaxAnswerLength)
                return $"An answer may be at most {_options.MaxAnswerLength} characters long.";
            var author = valueOf(GameVariables.Author(slot));
            if (author.Type != VarType.String || !string.Equals(author.Text, user.Name, StringComparison.Ordinal))
                return $"Write your name into '{GameVariables.Author(slot)}' before the answer.";
            return null;
        }

        if (name.StartsWith(GameVariables.VotePrefix, StringComparison.Ordinal))
        {
            if (!string.Equals(name, GameVariables.VotePrefix + user.Name, StringComparison.Ordinal))
                return "You may only write your own vote.";
            if (!value.IsNull && (value.Type != VarType.String || value.Text!.Length > MaxVoteLength))
                return $"A vote must be a text of at most {MaxVoteLength} characters.";
            return null;
        }

        if (name.StartsWith(GameVariables.PointsPrefix, StringComparison.Ordinal))
        {
            var points = valueOf(name);
            if (points.Type != VarType.Int)
                return $"'{name}' does not exist.";
            if (value.Type != VarType.Int || (long)value.AsInt != (long)points.AsInt + 1)
                return $"'{name}' may only be raised by one.";
            return null;
        }

        return $"Clients may not write '{name}' in a game room.";
    }
}
