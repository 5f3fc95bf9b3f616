using Zeltor.Protocol;

namespace Zeltor.Client;

/// <summary>
/// A buddy of the own list as the server last described them. The object is updated in place when
/// news of the buddy arrives, so a reference kept by the game stays current.
/// </summary>
public sealed class Buddy
{
    private List<BuddyVariable> _variables = [];

    internal Buddy(BuddyData data)
    {
        Name = data.Name;
        Update(data);
    }

    /// <summary>The buddy's user name.</summary>
    public string Name { get; }

    /// <summary>The nick name the buddy set ("$__BV_NICKNAME__"), or null.</summary>
    public string? NickName { get; private set; }

    /// <summary>True when the buddy is online in the buddy list and visible to this user.</summary>
    public bool IsOnline { get; private set; }

    /// <summary>True when this user has blocked the buddy.</summary>
    public bool IsBlocked { get; private set; }

    /// <summary>True for a buddy who was listed because they sent a message; gone at the end of the session.</summary>
    public bool IsTemp { get; private set; }

    /// <summary>The buddy's state ("$__BV_STATE__"), one of <see cref="BuddyManager.BuddyStates"/>, or null.</summary>
    public string? State { get; private set; }

    /// <summary>The buddy's variables as last reported.</summary>
    public IReadOnlyList<BuddyVariable> Variables => _variables;

    /// <summary>The variable of that name, or null.</summary>
    public BuddyVariable? GetVariable(string name)
    {
        // A loop rather than a lambda: the lobby asks every row on every room count change, and this allocates nothing.
        foreach (var variable in _variables)
        {
            if (string.Equals(variable.Name, name, StringComparison.Ordinal))
                return variable;
        }
        return null;
    }

    /// <summary>Whether the buddy has a variable of that name.</summary>
    public bool ContainsVariable(string name) => GetVariable(name) is not null;

    internal void Update(BuddyData data)
    {
        NickName = data.NickName;
        IsOnline = data.IsOnline;
        IsBlocked = data.IsBlocked;
        IsTemp = data.IsTemp;
        State = data.State;
        _variables = [.. data.Variables.Select(v => new BuddyVariable(v))];
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
