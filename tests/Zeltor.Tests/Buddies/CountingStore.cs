using Zeltor.Protocol;
using Zeltor.Server.Buddies;

namespace Zeltor.Tests.Buddies;

/// <summary>A real store that records the reads it is asked for, and can fail the batch read of variables.</summary>
internal sealed class CountingStore(IBuddyStore inner) : IBuddyStore
{
    public List<string> Loads { get; } = [];

    public List<IReadOnlyCollection<string>> VariableReads { get; } = [];

    public bool FailVariableReads { get; set; }

    public StoredBuddyUser? Load(string zone, string userName)
    {
        Loads.Add(userName);
        return inner.Load(zone, userName);
    }

    public IReadOnlyDictionary<string, IReadOnlyList<BuddyVariableData>> LoadVariables(string zone, IReadOnlyCollection<string> userNames)
    {
        VariableReads.Add([.. userNames]);
        if (FailVariableReads)
            throw new IOException("disk full");
        return inner.LoadVariables(zone, userNames);
    }

    public void SaveUser(string zone, string userName, bool isOnline) => inner.SaveUser(zone, userName, isOnline);

    public void SaveEntry(string zone, string owner, string buddy, bool isBlocked) => inner.SaveEntry(zone, owner, buddy, isBlocked);

    public void DeleteEntry(string zone, string owner, string buddy) => inner.DeleteEntry(zone, owner, buddy);

    public void SaveVariables(string zone, string owner, IReadOnlyList<BuddyVariableData> variables) => inner.SaveVariables(zone, owner, variables);

    // The inner store belongs to the test that opened it.
    public void Dispose()
    {
    }
}
