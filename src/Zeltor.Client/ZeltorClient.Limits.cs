using Zeltor.Protocol;

namespace Zeltor.Client;

// What the client keeps of a server's data is bounded (ClientLimits): a server that sends more is dropped.
public sealed partial class ZeltorClient
{
    private string? _overLimit;

    internal ClientLimits Limits => _config.Limits;

    /// <summary>Marks the server as over a limit; the connection is dropped once the current message is handled.</summary>
    internal void Exceeded(string what, int limit) =>
        _overLimit ??= $"The server sent more {what} than this client keeps ({limit}), so the client left it.";

    /// <summary>Checks a name (room, group, user, buddy, variable) against the length limit.</summary>
    internal void NoteName(string? name)
    {
        if (name is not null && name.Length > Limits.MaxNameLength)
            Exceeded("characters in a name", Limits.MaxNameLength);
    }

    /// <summary>Forgets the users that are in no joined room any more (the own user stays).</summary>
    internal void Forget(IEnumerable<User> users)
    {
        foreach (var user in users)
        {
            if (!user.IsItMe && !RoomManager.Joined.Any(room => room.HasUser(user.Id)))
                _users.Remove(user.Id);
        }
    }

    private void EnforceLimits()
    {
        var limits = Limits;
        if (_overLimit is null)
        {
            if (RoomManager.Rooms.Count > limits.MaxRooms)
                Exceeded("rooms", limits.MaxRooms);
            else if (RoomManager.Joined.Count > limits.MaxJoinedRooms)
                Exceeded("joined rooms", limits.MaxJoinedRooms);
            else if (_users.Count > limits.MaxKnownUsers)
                Exceeded("users", limits.MaxKnownUsers);
            else if (BuddyManager.BuddyList.Count + BuddyManager.WaitingBuddies > limits.MaxBuddies)
                Exceeded("buddies", limits.MaxBuddies);
            else if (RoomManager.WaitingUsers > limits.MaxRoomUsers)
                Exceeded("users in a room", limits.MaxRoomUsers);
            foreach (var room in RoomManager.Joined)
            {
                if (room.UserList.Count > limits.MaxRoomUsers)
                    Exceeded("users in a room", limits.MaxRoomUsers);
                else if (room.VariableCount > limits.MaxRoomVariables)
                    Exceeded("variables in a room", limits.MaxRoomVariables);
                else if (room.VariableTextLength > limits.MaxRoomVariableChars)
                    Exceeded("characters of variable text in a room", limits.MaxRoomVariableChars);
            }
        }

        if (_overLimit is { } why)
            DropServer(why);
    }

    private void DropServer(string why)
    {
        _overLimit = null;
        var connection = _connection;
        if (!IsConnected || connection is null)
            return;
        // What this link still has queued is not handled, and its closed callback is for an old generation.
        _generation++;
        connection.Close(DisconnectReasons.Unknown, why);
        IsConnected = false;
        _connection = null;
        ResetState();
        Debug("Dropped the server: " + why);
        Raise(ZeltorEvent.ConnectionLost, new EventParams { { EventParam.Reason, DisconnectReasons.Unknown }, { EventParam.Message, why } });
    }
}
