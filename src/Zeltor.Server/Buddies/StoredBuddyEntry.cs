namespace Zeltor.Server.Buddies;

/// <summary>One stored list entry; temporary buddies are never stored.</summary>
internal sealed record StoredBuddyEntry(string Name, bool IsBlocked);
