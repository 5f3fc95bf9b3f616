using Zeltor.Protocol;
using Zeltor.Server.Extension;
using Zeltor.Server.Variables;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Rooms;

internal sealed partial class Room
{
    public ServerVariable? GetVariable(string name) => _variables.GetValueOrDefault(name);

    public IEnumerable<ServerVariable> Variables => _variables.Values;

    /// <summary>A client's write: checked as a whole, then applied in order and announced as one update.</summary>
    public void SetVariables(ServerUser user, IReadOnlyList<RoomVariableData> variables)
    {
        if (FindMember(user) is not { } member)
        {
            SendError(user, MessageType.SetRoomVariables, "You are not in this room.");
            return;
        }
        var error = RoomVariableRules.Check(variables, _limits) ?? CheckOwnership(user, variables);
        ClientWrite? accepted = null;
        if (error is null && _extension is not null)
            error = _extension.CheckClientWrite(user, member.IsSpectator, variables, out accepted);
        var toApply = accepted?.Variables ?? variables;
        error ??= CheckRoomSize(toApply);
        if (error is not null)
        {
            LogWriteRefused(_logger, user.Name, Name, error);
            SendError(user, MessageType.SetRoomVariables, error);
            _extension?.OnClientWriteRefused(user, variables);
            return;
        }
        Apply(toApply, user.Id);
        accepted?.Applied();
    }

    /// <summary>The server's own write (the extension): no checks, owned by the server, kept when users leave.</summary>
    public void SetServerVariables(IReadOnlyList<RoomVariableData> variables) =>
        Apply([.. variables.Select(v => v with { IsPersistent = true })], ServerVariable.ServerOwner);

    public void SendAllVariables(ServerUser user) =>
        user.Link.SendFrame(RoomVariablesUpdateMessage.EncodeFrame(Id, true, [.. _variables.Values.Select(v => v.Encoded)]));

    private string? CheckOwnership(ServerUser user, IReadOnlyList<RoomVariableData> variables)
    {
        foreach (var variable in variables)
        {
            if (_variables.TryGetValue(variable.Name, out var current) && current.IsPrivate && current.OwnerId != user.Id)
                return $"The variable '{variable.Name}' is private to its owner.";
        }
        return null;
    }

    /// <summary>
    /// The room's bounds on its variables. A write that leaves the room no larger always passes, so that the
    /// end-of-round clear (or any removal) goes through even in a room the server's own variables filled.
    /// </summary>
    private string? CheckRoomSize(IReadOnlyList<RoomVariableData> variables)
    {
        // Names are unique within a request, so the change is the sum over its variables; nothing else is encoded.
        var count = _variables.Count;
        var bytes = _variableBytes;
        var requested = 0;
        foreach (var variable in variables)
        {
            var size = RoomVariableSize.Of(variable);
            requested += size;
            if (_variables.TryGetValue(variable.Name, out var existing))
            {
                bytes -= existing.Encoded.Length;
                count--;
            }
            if (!variable.Value.IsNull)
            {
                bytes += size;
                count++;
            }
        }
        var max = _limits.MaxVariablesPerRoom;
        if (count > max && count > _variables.Count)
            return $"A room may hold at most {max} variables.";
        return (bytes > _variableBytes ? RoomVariableSize.Check(bytes, _limits) : null)
            ?? RoomVariableSize.Check(requested, _limits);
    }

    private void Apply(IReadOnlyList<RoomVariableData> variables, int ownerId)
    {
        var changes = new List<byte[]>(variables.Count);
        foreach (var variable in variables)
        {
            if (variable.Value.IsNull)
            {
                if (_variables.Remove(variable.Name, out var removed))
                {
                    _variableBytes -= removed.Encoded.Length;
                    changes.Add(RoomVariablesUpdateMessage.EncodeVariable(new RoomVariableData(variable.Name, VarValue.Null)));
                }
                continue;
            }
            if (_variables.TryGetValue(variable.Name, out var current))
            {
                if (current.Holds(variable))
                    continue;
                var updated = new ServerVariable(variable.Name, variable.Value, variable.IsPrivate, variable.IsPersistent, current.OwnerId);
                // Changing a value keeps the variable's place in the room's order.
                _variables[variable.Name] = updated;
                _variableBytes += updated.Encoded.Length - current.Encoded.Length;
                changes.Add(updated.Encoded);
            }
            else
            {
                var created = new ServerVariable(variable.Name, variable.Value, variable.IsPrivate, variable.IsPersistent, ownerId);
                _variables.Add(variable.Name, created);
                _variableBytes += created.Encoded.Length;
                changes.Add(created.Encoded);
            }
        }
        if (changes.Count > 0)
            BroadcastFrame(RoomVariablesUpdateMessage.EncodeFrame(Id, false, changes));
    }

    private void RemoveVariablesOf(ServerUser user)
    {
        // A private variable nobody else may change would stay for good once its owner left: it goes too.
        var gone = _variables.Values.Where(v => v.OwnerId == user.Id && (!v.IsPersistent || v.IsPrivate)).Select(v => v.Name).ToList();
        if (gone.Count == 0)
            return;
        foreach (var name in gone)
        {
            if (_variables.Remove(name, out var removed))
                _variableBytes -= removed.Encoded.Length;
        }
        Broadcast(new RoomVariablesUpdateMessage(Id, false, [.. gone.Select(n => new RoomVariableData(n, VarValue.Null))]));
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Variable write of {User} in room {Room} refused: {Reason}")]
    private static partial void LogWriteRefused(ILogger logger, string user, string room, string reason);
}
