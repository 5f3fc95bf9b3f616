using Zeltor.Protocol;

namespace Zeltor.Client;

/// <summary>
/// A room of the zone. Every room shows its counts; a joined room also holds its users and its
/// variables in the room's own order. Only <see cref="ZeltorClient.ProcessEvents"/> changes it.
/// </summary>
public sealed class Room
{
    private readonly OrderedDictionary<string, RoomVariable> _variables = new(StringComparer.Ordinal);
    private readonly List<User> _users = [];
    private readonly HashSet<int> _spectators = [];

    internal Room(RoomData data)
    {
        Id = data.Id;
        Name = data.Name;
        Update(data);
    }

    /// <summary>The room's id in the zone.</summary>
    public int Id { get; }

    /// <summary>The room's name.</summary>
    public string Name { get; }

    /// <summary>The room's group.</summary>
    public string GroupId { get; private set; } = "";

    /// <summary>Whether it is a game room.</summary>
    public bool IsGame { get; private set; }

    /// <summary>Whether it is hidden.</summary>
    public bool IsHidden { get; private set; }

    /// <summary>Whether joining it needs a password.</summary>
    public bool IsPasswordProtected { get; private set; }

    /// <summary>Players in the room.</summary>
    public int UserCount { get; internal set; }

    /// <summary>Most players.</summary>
    public int MaxUsers { get; private set; }

    /// <summary>Spectators in the room.</summary>
    public int SpectatorCount { get; internal set; }

    /// <summary>Players' seats held by a solo-play bot, which gives its seat to a person who joins.</summary>
    public int BotSeats { get; internal set; }

    /// <summary>Most spectators.</summary>
    public int MaxSpectators { get; private set; }

    /// <summary>Whether this client is in the room.</summary>
    public bool IsJoined { get; internal set; }

    /// <summary>The users in the room (joined rooms only).</summary>
    public IReadOnlyList<User> UserList => _users;

    /// <summary>Whether the room holds a variable of that name (joined rooms only).</summary>
    public bool ContainsVariable(string name) => _variables.ContainsKey(name);

    /// <summary>The variable of that name, or null.</summary>
    public RoomVariable? GetVariable(string name) => _variables.GetValueOrDefault(name);

    /// <summary>Every variable in the room's own order.</summary>
    public IReadOnlyList<RoomVariable> GetVariables() => [.. _variables.Values];

    /// <summary>The user of that name in the room, or null.</summary>
    public User? GetUserByName(string name) => _users.Find(u => string.Equals(u.Name, name, StringComparison.Ordinal));

    /// <summary>Whether the user is in the room as a spectator.</summary>
    public bool IsSpectator(User user) => user is not null && _spectators.Contains(user.Id);

    internal void Update(RoomData data)
    {
        GroupId = data.GroupId;
        IsGame = data.IsGame;
        IsHidden = data.IsHidden;
        IsPasswordProtected = data.IsPasswordProtected;
        UserCount = data.UserCount;
        MaxUsers = data.MaxUsers;
        SpectatorCount = data.SpectatorCount;
        MaxSpectators = data.MaxSpectators;
        BotSeats = data.BotSeats;
    }

    internal void SetUsers(IEnumerable<(User User, bool IsSpectator)> users)
    {
        _users.Clear();
        _spectators.Clear();
        foreach (var (user, isSpectator) in users)
            AddUser(user, isSpectator);
    }

    internal void AddUser(User user, bool isSpectator)
    {
        if (_users.Exists(u => u.Id == user.Id))
            return;
        _users.Add(user);
        if (isSpectator)
            _spectators.Add(user.Id);
    }

    internal void RemoveUser(int userId)
    {
        _users.RemoveAll(u => u.Id == userId);
        _spectators.Remove(userId);
    }

    /// <summary>Characters of the variables' text values together (what a hostile server could grow).</summary>
    internal int VariableTextLength { get; private set; }

    /// <summary>How many variables the room holds.</summary>
    internal int VariableCount => _variables.Count;

    internal bool HasUser(int userId) => _users.Exists(u => u.Id == userId);

    internal void ReplaceVariables(IEnumerable<RoomVariableData> variables)
    {
        _variables.Clear();
        VariableTextLength = 0;
        foreach (var variable in variables)
        {
            if (!variable.Value.IsNull)
                ApplyVariable(variable);
        }
    }

    internal void ApplyVariable(RoomVariableData variable)
    {
        if (_variables.TryGetValue(variable.Name, out var old))
            VariableTextLength -= old.Value.Text?.Length ?? 0;
        if (variable.Value.IsNull)
        {
            _variables.Remove(variable.Name);
            return;
        }
        // Assigning keeps a changed variable in its place in the room's order.
        _variables[variable.Name] = new RoomVariable(variable);
        VariableTextLength += variable.Value.Text?.Length ?? 0;
    }

    internal void ClearJoinedState()
    {
        IsJoined = false;
        _users.Clear();
        _spectators.Clear();
        _variables.Clear();
        VariableTextLength = 0;
    }

    /// <inheritdoc />
    public override string ToString() => $"{Name} (#{Id})";
}
