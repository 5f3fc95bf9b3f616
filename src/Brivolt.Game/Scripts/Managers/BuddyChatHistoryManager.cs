using Brivolt.Engine;
using Brivolt.Rules;
using Zeltor.Client;

namespace Brivolt.Game;

/// <summary>
/// Every buddy conversation of the run with its unread counter, keyed by the buddy's user name, each holding its
/// newest <see cref="MAX_MESSAGES_PER_BUDDY"/> lines. It outlives the lobby scene; for an account signed in with its
/// password it is also kept on disk (<see cref="BuddyChatHistoryFile"/>, written off the main thread), so it survives
/// a restart of the client. One store per host, so that clients side by side in one process keep their own.
/// </summary>
public static class BuddyChatHistoryManager
{
    /// <summary>Lines kept per conversation; older ones make way.</summary>
    public const int MAX_MESSAGES_PER_BUDDY = 200;

    private static readonly HostLocal<Store> _store = new();

    private static Store Current => _store.Value ??= new Store();

    private static Dictionary<string, List<BuddyChatMessage>> buddyChatLists => Current.buddyChatLists;

    private static Dictionary<string, int> unreadMsgCounters => Current.unreadMsgCounters;

    /// <summary>Makes both maps new and empty (and forgets which account they belong to).</summary>
    public static void Init() => _store.Value = new Store();

    /// <summary>
    /// Makes the store the one of <paramref name="userName"/>: when it already is, nothing changes; otherwise the
    /// stored history is read when <paramref name="signedIn"/> (an account that gave its password). Names need no
    /// password, so a name or guest login keeps its history in memory only, for the run.
    /// </summary>
    public static void OpenFor(string userName, bool signedIn, string settingsFilePath, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(userName);
        ArgumentNullException.ThrowIfNull(settingsFilePath);
        var current = _store.Value;
        if (current != null && current.owner == userName && (current.file != null) == signedIn)
            return;

        Init();
        var store = Current;
        store.owner = userName;
        if (signedIn && !userName.StartsWith(UserNames.GuestPrefix, StringComparison.Ordinal))
        {
            var writes = EngineHost.Current?.Writes ?? throw new InvalidOperationException("No engine host is current.");
            store.file = new BuddyChatHistoryFile(BuddyChatHistoryFile.PathFor(settingsFilePath, userName), log, writes);
            store.file.Load(store.buddyChatLists, store.unreadMsgCounters);
        }
    }

    /// <summary>Files one message from the parameters of a buddy message event and returns it.</summary>
    public static BuddyChatMessage AddMessage(EventParams msgParams)
    {
        ArgumentNullException.ThrowIfNull(msgParams);
        var isItMe = msgParams[EventParam.IsItMe].AsBool();
        var buddy = msgParams[EventParam.Buddy].AsBuddy();
        // A line of the player's comes back with the recipient it was sent to.
        var name = isItMe ? msgParams[EventParam.Data].AsObject()?.GetString("recipient") ?? "" : buddy?.Name ?? "";
        if (name.Length == 0)
            name = buddy?.Name ?? "";

        if (!buddyChatLists.TryGetValue(name, out var list))
        {
            list = [];
            buddyChatLists[name] = list;
            unreadMsgCounters[name] = 0;
        }

        var message = new BuddyChatMessage(name, msgParams[EventParam.Message].AsString(), isItMe);
        if (list.Count >= MAX_MESSAGES_PER_BUDDY)
            list.RemoveAt(0);
        list.Add(message);
        Save();
        return message;
    }

    public static int IncreaseUnreadMessagesCount(string buddyName)
    {
        unreadMsgCounters.TryGetValue(buddyName, out var count);
        unreadMsgCounters[buddyName] = ++count;
        Save();
        return count;
    }

    public static List<BuddyChatMessage>? GetBuddyChatMessages(string buddyName) =>
        buddyChatLists.GetValueOrDefault(buddyName);

    public static int GetUnreadMessagesCount(string buddyName) => unreadMsgCounters.GetValueOrDefault(buddyName);

    public static void ResetUnreadMessagesCount(string buddyName)
    {
        if (unreadMsgCounters.TryGetValue(buddyName, out var count) && count != 0)
        {
            unreadMsgCounters[buddyName] = 0;
            Save();
        }
    }

    private static void Save()
    {
        var store = Current;
        store.file?.Save(store.buddyChatLists, store.unreadMsgCounters);
    }

    private sealed class Store
    {
        public string? owner;
        public BuddyChatHistoryFile? file;
        public readonly Dictionary<string, List<BuddyChatMessage>> buddyChatLists = new(StringComparer.Ordinal);
        public readonly Dictionary<string, int> unreadMsgCounters = new(StringComparer.Ordinal);
    }
}
