using Zeltor.Protocol;

namespace Zeltor.Server.Buddies;

/// <summary>The buddy data of a user whose session has initialised the buddy list.</summary>
internal sealed class BuddyUserState(string name, bool isPersistent, bool isOnline)
{
    public string Name { get; } = name;

    /// <summary>An account user: the list and "$" variables are written to the store.</summary>
    public bool IsPersistent { get; } = isPersistent;

    public bool IsOnline { get; set; } = isOnline;

    public List<BuddyEntry> Buddies { get; } = [];

    public List<BuddyVariableData> Variables { get; } = [];

    public int PermanentCount => Buddies.Count(e => !e.IsTemp);

    public int TempCount => Buddies.Count(e => e.IsTemp);

    public BuddyEntry? Find(string buddyName) =>
        Buddies.Find(e => string.Equals(e.Name, buddyName, BuddyNames.UserNameComparison));

    /// <summary>True when this user has blocked <paramref name="userName"/>, who then sees them offline.</summary>
    public bool Blocks(string userName) => Find(userName)?.IsBlocked == true;

    public bool IsVisibleOnlineTo(string userName) => IsOnline && !Blocks(userName);

    public VarValue GetVariable(string variableName) =>
        Variables.Find(v => string.Equals(v.Name, variableName, StringComparison.Ordinal))?.Value ?? VarValue.Null;

    public void SetVariable(BuddyVariableData variable)
    {
        var index = Variables.FindIndex(v => string.Equals(v.Name, variable.Name, StringComparison.Ordinal));
        if (variable.Value.IsNull)
        {
            if (index >= 0)
                Variables.RemoveAt(index);
        }
        else if (index >= 0)
        {
            Variables[index] = variable;
        }
        else
        {
            Variables.Add(variable);
        }
    }
}
