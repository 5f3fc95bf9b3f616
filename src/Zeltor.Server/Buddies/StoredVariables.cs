using Zeltor.Protocol;

namespace Zeltor.Server.Buddies;

/// <summary>The two ends of a store's batch read of variables: the keys it looks up, and the answer by the names asked for.</summary>
internal static class StoredVariables
{
    /// <summary>The store keys of <paramref name="userNames"/>, each once.</summary>
    public static string[] Keys(IReadOnlyCollection<string> userNames) =>
        [.. userNames.Select(BuddyNames.StoreKey).Distinct(StringComparer.Ordinal)];

    /// <summary>What the store found by key, under every name asked for that has the key; names not found are absent.</summary>
    public static Dictionary<string, IReadOnlyList<BuddyVariableData>> ByName(
        IReadOnlyCollection<string> userNames, Dictionary<string, List<BuddyVariableData>> foundByKey)
    {
        var result = new Dictionary<string, IReadOnlyList<BuddyVariableData>>(BuddyNames.UserNameComparer);
        foreach (var name in userNames)
        {
            if (foundByKey.TryGetValue(BuddyNames.StoreKey(name), out var variables))
                result.TryAdd(name, variables);
        }
        return result;
    }
}
