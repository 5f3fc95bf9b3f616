using Zeltor.Protocol;

namespace Zeltor.Server.Buddies;

/// <summary>
/// Durable buddy data of account users, per zone. Each call is one transaction. A failing call throws what
/// its database throws (<see cref="System.Data.Common.DbException"/>, <see cref="IOException"/>, ...).
/// </summary>
internal interface IBuddyStore : IDisposable
{
    StoredBuddyUser? Load(string zone, string userName);

    /// <summary>
    /// The "$" variables of several users in one call, as <see cref="Load"/> reads them; the result is keyed by the
    /// names asked for, ignoring case, and a user the store does not know is absent from it.
    /// </summary>
    IReadOnlyDictionary<string, IReadOnlyList<BuddyVariableData>> LoadVariables(string zone, IReadOnlyCollection<string> userNames);

    void SaveUser(string zone, string userName, bool isOnline);

    void SaveEntry(string zone, string owner, string buddy, bool isBlocked);

    void DeleteEntry(string zone, string owner, string buddy);

    /// <summary>Writes "$" variables; a null value deletes the variable.</summary>
    void SaveVariables(string zone, string owner, IReadOnlyList<BuddyVariableData> variables);
}
