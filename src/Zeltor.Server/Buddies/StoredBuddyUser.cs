using Zeltor.Protocol;

namespace Zeltor.Server.Buddies;

/// <summary>What the store keeps of an account user: own online flag, the list in order, the "$" variables.</summary>
internal sealed record StoredBuddyUser(bool IsOnline, IReadOnlyList<StoredBuddyEntry> Buddies, IReadOnlyList<BuddyVariableData> Variables);
