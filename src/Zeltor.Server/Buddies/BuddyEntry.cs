namespace Zeltor.Server.Buddies;

/// <summary>One entry of a user's buddy list, as the service holds it in memory.</summary>
internal sealed class BuddyEntry(string name, bool isBlocked, bool isTemp)
{
    public string Name { get; } = name;

    public bool IsBlocked { get; set; } = isBlocked;

    public bool IsTemp { get; set; } = isTemp;
}
