using Microsoft.Extensions.Logging.Abstractions;
using Zeltor.Protocol;
using Zeltor.Server.Core;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Buddies;

/// <summary>
/// The buddy service of one zone: lists, presence, buddy variables and buddy messages. It needs no
/// socket: each request returns the messages it causes, each addressed to a user by name (and hands
/// them to the delivery callback, when there is one). User names match ignoring case, as in the
/// zone; a user joins the service with <see cref="Init"/> and leaves with <see cref="Leave"/> when
/// their session ends.
/// </summary>
/// <remarks>
/// Not thread-safe: it belongs to one actor (the zone's buddy queue in <see cref="BuddyFeature"/>), which
/// applies the changes one at a time. Durable changes are written to the store before memory changes,
/// so a failed write leaves everything as it was and the user gets an error.
/// </remarks>
internal sealed class BuddyService
{
    private readonly string _zone;
    private readonly IBuddyStore? _store;
    private readonly BuddyOptions _options;
    private readonly ILogger _logger;
    private readonly string[] _states = [.. BuddyNames.States];
    private readonly Action<BuddyDelivery>? _deliver;
    private readonly int _maxFrameSize;
    private readonly Dictionary<string, BuddyUserState> _active = new(BuddyNames.UserNameComparer);

    // Buddy messages a sender may still send, kept by name from the first message to the end of the session, so
    // initialising again does not fill it up.
    private readonly Dictionary<string, TokenBucket> _messageRates = new(BuddyNames.UserNameComparer);
    private readonly TimeProvider _time;

    // Buddy name -> initialised users who list that buddy, so a change reaches them without a scan.
    private readonly Dictionary<string, HashSet<string>> _listedBy = new(BuddyNames.UserNameComparer);

    // Shared and never written: what Listers answers for a name nobody lists.
    private static readonly HashSet<string> _noListers = [];

    // Shared and never written: the offline variables of a list without offline buddies, or when they cannot be read.
    private static readonly Dictionary<string, IReadOnlyList<BuddyVariableData>> _noVariables = [];

    // deliver: called for each message while the change is applied, in the service's actor; it must not block or call back.
    // maxFrameSize: the largest frame a client accepts; lists go in parts and single events are kept within it.
    // time: the clock of the message rate.
    public BuddyService(string zone, IBuddyStore? store, BuddyOptions? options = null, ILogger<BuddyService>? logger = null,
        Action<BuddyDelivery>? deliver = null, int maxFrameSize = ProtocolInfo.DefaultMaxFrameSize, TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        ArgumentNullException.ThrowIfNull(zone);
        _zone = zone;
        _store = store;
        _options = options ?? new BuddyOptions();
        _logger = (ILogger?)logger ?? NullLogger.Instance;
        _deliver = deliver;
        _maxFrameSize = maxFrameSize;
    }

    // A user's own buddy data (name, nick name, state, variables) stays within a quarter of a frame, so
    // it fits every event that carries it, a message with its text and parameters included.
    private int MaxBuddyDataBytes => _maxFrameSize / 4;

    public string Zone => _zone;

    /// <summary>The buddy states offered to clients, in order.</summary>
    public IReadOnlyList<string> States => _states;

    public bool IsInitialised(string userName)
    {
        return _active.ContainsKey(userName);
    }

    /// <summary>
    /// Joins <paramref name="userName"/> to the service and answers with their list. Only an account
    /// user (<paramref name="isPersistent"/>, and not a "Guest_" name) reads and writes the store;
    /// anybody else starts empty and keeps everything only for the session.
    /// </summary>
    public IReadOnlyList<BuddyDelivery> Init(string userName, bool isPersistent)
    {
        ArgumentNullException.ThrowIfNull(userName);
        return Deliver(InitChange(userName, isPersistent));
    }

    /// <summary>The session of <paramref name="userName"/> ended: who saw them online sees them offline.</summary>
    public IReadOnlyList<BuddyDelivery> Leave(string userName)
    {
        ArgumentNullException.ThrowIfNull(userName);
        return Deliver(LeaveChange(userName));
    }

    /// <summary>Adds a buddy by name (listed even while that user is offline), or makes a temporary buddy permanent.</summary>
    public IReadOnlyList<BuddyDelivery> Add(string userName, string buddyName)
    {
        ArgumentNullException.ThrowIfNull(userName);
        return Deliver(AddChange(userName, buddyName));
    }

    public IReadOnlyList<BuddyDelivery> Remove(string userName, string buddyName)
    {
        ArgumentNullException.ThrowIfNull(userName);
        return Deliver(RemoveChange(userName, buddyName));
    }

    /// <summary>
    /// Blocks or unblocks a listed buddy. A blocked buddy sees the user offline and cannot message
    /// them; when the change flips that, the buddy is told through an online state update.
    /// </summary>
    public IReadOnlyList<BuddyDelivery> Block(string userName, string buddyName, bool blocked)
    {
        ArgumentNullException.ThrowIfNull(userName);
        return Deliver(BlockChange(userName, buddyName, blocked));
    }

    /// <summary>Goes online or offline in the buddy list; the user's own session hears it with is-it-me.</summary>
    public IReadOnlyList<BuddyDelivery> GoOnline(string userName, bool online)
    {
        ArgumentNullException.ThrowIfNull(userName);
        return Deliver(GoOnlineChange(userName, online));
    }

    /// <summary>
    /// Sets buddy variables (a null value clears one); all or nothing. "$" variables of account users
    /// are stored; the others last the session. Buddies hear of it while the user is online.
    /// </summary>
    public IReadOnlyList<BuddyDelivery> SetVariables(string userName, IReadOnlyList<BuddyVariableData> variables)
    {
        ArgumentNullException.ThrowIfNull(userName);
        ArgumentNullException.ThrowIfNull(variables);
        return Deliver(SetVariablesChange(userName, variables));
    }

    /// <summary>
    /// Sends a buddy message. It reaches the recipient only when both are online and neither has
    /// blocked the other, and comes back to the sender with is-it-me set. A recipient who does not
    /// list the sender gets them as a temporary buddy first.
    /// </summary>
    public IReadOnlyList<BuddyDelivery> SendMessage(string userName, string recipientName, string message, ZObject? data)
    {
        ArgumentNullException.ThrowIfNull(userName);
        return Deliver(SendMessageChange(userName, recipientName, message, data));
    }

    private List<BuddyDelivery> InitChange(string userName, bool isPersistent)
    {
        var output = new List<BuddyDelivery>();
        if (_active.TryGetValue(userName, out var known))
        {
            AddInit(output, known);
            return output;
        }

        var persistent = isPersistent && _store is not null && !BuddyNames.IsGuestName(userName);
        BuddyUserState user;
        try
        {
            user = persistent ? LoadOrCreate(userName) : NewUser(userName, persistent: false);
        }
        catch (Exception ex) when (IsStoreFailure(ex))
        {
            BuddyLog.LoadFailed(_logger, ex, userName, _zone);
            return Error(userName, "Your buddy list could not be loaded; please try again.");
        }

        _active.Add(userName, user);
        foreach (var entry in user.Buddies)
            Index(userName, entry.Name);

        AddInit(output, user);
        if (user.IsOnline)
            NotifyListers(user, output, view => new BuddyOnlineStateUpdateMessage(view, false));
        return output;
    }

    private List<BuddyDelivery> LeaveChange(string userName)
    {
        var output = new List<BuddyDelivery>();
        if (!_active.TryGetValue(userName, out var user))
            return output;

        var sawOnline = Listers(userName).Where(user.IsVisibleOnlineTo).ToList();
        _active.Remove(userName);
        _messageRates.Remove(userName);
        foreach (var entry in user.Buddies)
            Unindex(userName, entry.Name);

        // Read what stays visible once, however many users list them.
        var offline = sawOnline.Count > 0 ? LoadOfflineVariables(userName) : [];
        foreach (var ownerName in sawOnline)
        {
            var owner = _active[ownerName];
            output.Add(new(ownerName, new BuddyOnlineStateUpdateMessage(View(owner, userName, offline), false)));
        }
        return output;
    }

    private List<BuddyDelivery> AddChange(string userName, string buddyName)
    {
        if (!_active.TryGetValue(userName, out var user))
            return NotInitialised(userName);
        if (CheckName(buddyName) is { } nameError)
            return Error(userName, nameError);
        if (string.Equals(buddyName, userName, BuddyNames.UserNameComparison))
            return Error(userName, "You cannot add yourself as a buddy.");

        // Someone logged in is listed under their own spelling of the name.
        if (_active.TryGetValue(buddyName, out var named))
            buddyName = named.Name;
        var entry = user.Find(buddyName);
        // Temporary buddies have their own bound, so strangers cannot take the owner's slots.
        if ((entry is null || entry.IsTemp) && user.PermanentCount >= _options.MaxBuddies)
            return Error(userName, $"Your buddy list is full (limit: {_options.MaxBuddies}).");

        if (entry is null || entry.IsTemp)
        {
            if (user.IsPersistent && !TryStore(userName, s => s.SaveEntry(_zone, userName, buddyName, entry?.IsBlocked ?? false)))
                return SaveFailed(userName);
            if (entry is null)
            {
                entry = new BuddyEntry(buddyName, isBlocked: false, isTemp: false);
                user.Buddies.Add(entry);
                Index(userName, buddyName);
            }
            entry.IsTemp = false;
        }
        return [new(userName, new BuddyAddMessage(View(user, buddyName)))];
    }

    private List<BuddyDelivery> RemoveChange(string userName, string buddyName)
    {
        if (!_active.TryGetValue(userName, out var user))
            return NotInitialised(userName);
        if (CheckName(buddyName) is { } nameError)
            return Error(userName, nameError);
        var entry = user.Find(buddyName);
        if (entry is null)
            return NotInList(userName, buddyName);
        if (user.IsPersistent && !entry.IsTemp && !TryStore(userName, s => s.DeleteEntry(_zone, userName, entry.Name)))
            return SaveFailed(userName);

        var removed = View(user, entry.Name);
        user.Buddies.Remove(entry);
        Unindex(userName, entry.Name);
        return [new(userName, new BuddyRemoveMessage(removed))];
    }

    private List<BuddyDelivery> BlockChange(string userName, string buddyName, bool blocked)
    {
        if (!_active.TryGetValue(userName, out var user))
            return NotInitialised(userName);
        if (CheckName(buddyName) is { } nameError)
            return Error(userName, nameError);
        var entry = user.Find(buddyName);
        if (entry is null)
            return NotInList(userName, buddyName);

        var output = new List<BuddyDelivery>();
        if (entry.IsBlocked != blocked)
        {
            if (user.IsPersistent && !entry.IsTemp && !TryStore(userName, s => s.SaveEntry(_zone, userName, entry.Name, blocked)))
                return SaveFailed(userName);
            var before = user.IsVisibleOnlineTo(entry.Name);
            entry.IsBlocked = blocked;
            if (before != user.IsVisibleOnlineTo(entry.Name) && _active.TryGetValue(entry.Name, out var other) && other.Find(userName) is not null)
                output.Add(new(other.Name, new BuddyOnlineStateUpdateMessage(View(other, userName), false)));
        }
        output.Insert(0, new(userName, new BuddyBlockMessage(View(user, entry.Name))));
        return output;
    }

    private List<BuddyDelivery> GoOnlineChange(string userName, bool online)
    {
        if (!_active.TryGetValue(userName, out var user))
            return NotInitialised(userName);
        var output = new List<BuddyDelivery>();
        if (user.IsOnline != online)
        {
            if (user.IsPersistent && !TryStore(userName, s => s.SaveUser(_zone, userName, online)))
                return SaveFailed(userName);
            user.IsOnline = online;
            NotifyListers(user, output, view => new BuddyOnlineStateUpdateMessage(view, false));
        }
        output.Insert(0, new(userName, new BuddyOnlineStateUpdateMessage(OwnView(user), true)));
        return output;
    }

    private List<BuddyDelivery> SetVariablesChange(string userName, IReadOnlyList<BuddyVariableData> variables)
    {
        if (!_active.TryGetValue(userName, out var user))
            return NotInitialised(userName);

        // Last one wins when a name comes twice.
        var changes = new List<BuddyVariableData>();
        foreach (var variable in variables)
        {
            if (variable is null)
                return Error(userName, "A buddy variable is missing.");
            if (CheckVariable(variable) is { } error)
                return Error(userName, error);
            changes.RemoveAll(v => string.Equals(v.Name, variable.Name, StringComparison.Ordinal));
            changes.Add(variable);
        }

        var trial = new BuddyUserState(userName, isPersistent: false, isOnline: true);
        foreach (var variable in user.Variables.Concat(changes))
            trial.SetVariable(variable);
        if (trial.Variables.Count > _options.MaxVariables)
            return Error(userName, $"You cannot have more than {_options.MaxVariables} buddy variables.");
        if (ListPages.SizeOf(OwnView(trial), static (w, b) => b.Write(w)) > MaxBuddyDataBytes)
            return Error(userName, $"Your buddy variables are too large (limit: {MaxBuddyDataBytes} bytes in all).");

        var durable = changes.Where(v => BuddyNames.IsPersistentVariable(v.Name)).ToList();
        if (user.IsPersistent && durable.Count > 0 && !TryStore(userName, s => s.SaveVariables(_zone, userName, durable)))
            return SaveFailed(userName);

        foreach (var change in changes)
            user.SetVariable(change);

        var output = new List<BuddyDelivery> { new(userName, new BuddyVariablesUpdateMessage(OwnView(user), true)) };
        if (user.IsOnline && changes.Count > 0)
            NotifyListers(user, output, view => new BuddyVariablesUpdateMessage(view, false));
        return output;
    }

    private List<BuddyDelivery> SendMessageChange(string userName, string recipientName, string message, ZObject? data)
    {
        if (!_active.TryGetValue(userName, out var sender))
            return NotInitialised(userName);
        if (CheckName(recipientName) is { } nameError)
            return Error(userName, nameError);
        if (string.IsNullOrEmpty(message))
            return Error(userName, "A buddy message cannot be empty.");
        if (message.Length > _options.MaxMessageLength)
            return Error(userName, $"A buddy message cannot be longer than {_options.MaxMessageLength} characters.");
        if (data is not null && ListPages.SizeOf(data, static (w, d) => d.Write(w)) > _options.MaxMessageDataBytes)
            return Error(userName, $"The parameters of a buddy message are too large (limit: {_options.MaxMessageDataBytes} bytes).");
        if (string.Equals(recipientName, userName, BuddyNames.UserNameComparison))
            return Error(userName, "You cannot send a buddy message to yourself.");
        if (!sender.IsOnline)
            return Error(userName, "You are offline in the buddy list.");
        if (sender.Blocks(recipientName))
            return Error(userName, $"You have blocked {recipientName}.");
        if (!_active.TryGetValue(recipientName, out var recipient) || !recipient.IsVisibleOnlineTo(userName))
            return Error(userName, $"{recipientName} is not online.");

        if (!TakeMessageToken(userName))
            return Error(userName, "You are sending buddy messages too fast.");

        recipientName = recipient.Name;
        var output = new List<BuddyDelivery>();
        if (recipient.Find(userName) is null && _options.MaxTempBuddies > 0)
        {
            if (recipient.TempCount >= _options.MaxTempBuddies)
                DropOldestTemp(recipient, output);
            recipient.Buddies.Add(new BuddyEntry(userName, isBlocked: false, isTemp: true));
            Index(recipientName, userName);
            output.Add(new(recipientName, new BuddyAddMessage(View(recipient, userName))));
        }

        var payload = data ?? [];
        output.Add(new(recipientName, new BuddyMessageEvent(View(recipient, userName), false, message, payload)));
        output.Add(new(userName, new BuddyMessageEvent(View(sender, recipientName), true, message, payload)));
        return output;
    }

    private bool TakeMessageToken(string userName)
    {
        if (!_messageRates.TryGetValue(userName, out var rate))
        {
            var perSecond = _options.MaxMessagesPerSecond;
            rate = new TokenBucket(perSecond, Math.Max(1, perSecond * 2), _time);
            _messageRates[userName] = rate;
        }
        return rate.TryTake();
    }

    // The newest stranger stays listed, so every message still comes from a buddy in the list.
    private void DropOldestTemp(BuddyUserState owner, List<BuddyDelivery> output)
    {
        var oldest = owner.Buddies.First(e => e.IsTemp);
        output.Add(new(owner.Name, new BuddyRemoveMessage(View(owner, oldest.Name))));
        owner.Buddies.Remove(oldest);
        Unindex(owner.Name, oldest.Name);
    }

    // Sent while the change is applied, so every user receives the changes in the order they were made.
    private List<BuddyDelivery> Deliver(List<BuddyDelivery> output)
    {
        if (_deliver is not null)
        {
            foreach (var delivery in output)
                _deliver(delivery);
        }
        return output;
    }

    private BuddyUserState LoadOrCreate(string userName)
    {
        var stored = _store!.Load(_zone, userName);
        if (stored is null)
        {
            var created = NewUser(userName, persistent: true);
            _store.SaveUser(_zone, userName, created.IsOnline);
            _store.SaveVariables(_zone, userName, created.Variables);
            return created;
        }

        var user = new BuddyUserState(userName, isPersistent: true, stored.IsOnline);
        foreach (var entry in stored.Buddies)
            user.Buddies.Add(new BuddyEntry(entry.Name, entry.IsBlocked, isTemp: false));
        foreach (var variable in stored.Variables)
            user.SetVariable(variable);
        if (user.GetVariable(BuddyNames.StateVariable).IsNull)
            user.SetVariable(new BuddyVariableData(BuddyNames.StateVariable, VarValue.FromString(_states[0])));
        return user;
    }

    private BuddyUserState NewUser(string userName, bool persistent)
    {
        var user = new BuddyUserState(userName, persistent, isOnline: true);
        user.SetVariable(new BuddyVariableData(BuddyNames.StateVariable, VarValue.FromString(_states[0])));
        return user;
    }

    /// <summary>The list in parts that fit a frame each; the init itself carries the last part.</summary>
    private void AddInit(List<BuddyDelivery> output, BuddyUserState user)
    {
        var me = OwnView(user);
        var budget = _maxFrameSize - ListPages.Overhead - ListPages.SizeOf(me, static (w, b) => b.Write(w))
            - ListPages.SizeOf(_states, static (w, s) => w.WriteList(s, static (x, t) => x.WriteString(t)));
        var offline = LoadOfflineVariables(user);
        var pages = ListPages.Split([.. user.Buddies.Select(e => View(user, e.Name, offline.GetValueOrDefault(e.Name, [])))],
            static (w, b) => b.Write(w), budget);
        foreach (var page in pages.Take(pages.Count - 1))
            output.Add(new(user.Name, new BuddyListPartMessage(page)));
        output.Add(new(user.Name, new BuddyListInitMessage(me, pages[^1], _states)));
    }

    private static BuddyData OwnView(BuddyUserState user) =>
        MakeInfo(user.Name, user.IsOnline, isBlocked: false, isTemp: false, [.. user.Variables]);

    /// <summary><paramref name="buddyName"/> as <paramref name="viewer"/> sees them, with the flags of the viewer's entry.</summary>
    private BuddyData View(BuddyUserState viewer, string buddyName, IReadOnlyList<BuddyVariableData>? offlineVariables = null)
    {
        var entry = viewer.Find(buddyName);
        var name = entry?.Name ?? buddyName;
        bool online;
        List<BuddyVariableData> variables;
        if (_active.TryGetValue(buddyName, out var buddy))
        {
            name = entry?.Name ?? buddy.Name;
            online = buddy.IsVisibleOnlineTo(viewer.Name);
            // Someone offline shows only what is kept while offline.
            variables = online ? [.. buddy.Variables] : [.. buddy.Variables.Where(v => BuddyNames.IsPersistentVariable(v.Name))];
        }
        else
        {
            online = false;
            variables = [.. offlineVariables ?? LoadOfflineVariables(buddyName)];
        }
        return MakeInfo(name, online, entry?.IsBlocked ?? false, entry?.IsTemp ?? false, variables);
    }

    private static BuddyData MakeInfo(string name, bool online, bool isBlocked, bool isTemp, List<BuddyVariableData> variables)
    {
        string? Text(string variableName) =>
            variables.Find(v => string.Equals(v.Name, variableName, StringComparison.Ordinal))?.Value.Text;
        return new BuddyData(name, Text(BuddyNames.NickNameVariable), online, isBlocked, isTemp, Text(BuddyNames.StateVariable), variables);
    }

    private IReadOnlyList<BuddyVariableData> LoadOfflineVariables(string userName)
    {
        if (_store is null || BuddyNames.IsGuestName(userName))
            return [];
        try
        {
            return _store.Load(_zone, userName)?.Variables ?? [];
        }
        catch (Exception ex) when (IsStoreFailure(ex))
        {
            // A view without variables is still a correct list entry; the failure is logged.
            BuddyLog.ReadFailed(_logger, ex, userName, _zone);
            return [];
        }
    }

    /// <summary>What the buddies of <paramref name="owner"/> who are not here keep while offline, in one store call.</summary>
    private IReadOnlyDictionary<string, IReadOnlyList<BuddyVariableData>> LoadOfflineVariables(BuddyUserState owner)
    {
        if (_store is null)
            return _noVariables;
        var names = owner.Buddies.Select(e => e.Name).Where(n => !_active.ContainsKey(n) && !BuddyNames.IsGuestName(n)).ToList();
        if (names.Count == 0)
            return _noVariables;
        try
        {
            return _store.LoadVariables(_zone, names);
        }
        catch (Exception ex) when (IsStoreFailure(ex))
        {
            // The list still comes, its offline buddies without variables; one failure, logged once.
            BuddyLog.ListReadFailed(_logger, ex, names.Count, owner.Name, _zone);
            return _noVariables;
        }
    }

    /// <summary>Tells every initialised user who lists <paramref name="user"/> and is not blocked by them.</summary>
    private void NotifyListers(BuddyUserState user, List<BuddyDelivery> output, Func<BuddyData, IMessage> make)
    {
        foreach (var ownerName in Listers(user.Name))
        {
            if (user.Blocks(ownerName))
                continue;
            output.Add(new(ownerName, make(View(_active[ownerName], user.Name))));
        }
    }

    private HashSet<string> Listers(string userName) =>
        _listedBy.TryGetValue(userName, out var owners) ? owners : _noListers;

    private void Index(string owner, string buddyName)
    {
        if (!_listedBy.TryGetValue(buddyName, out var owners))
            _listedBy[buddyName] = owners = new HashSet<string>(BuddyNames.UserNameComparer);
        owners.Add(owner);
    }

    private void Unindex(string owner, string buddyName)
    {
        if (_listedBy.TryGetValue(buddyName, out var owners) && owners.Remove(owner) && owners.Count == 0)
            _listedBy.Remove(buddyName);
    }

    private string? CheckName(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return "A buddy name cannot be empty.";
        // The rules of user names: a name nobody could log in with is refused at once.
        return NameRules.CheckName(name, 1, _options.MaxNameLength, "buddy name");
    }

    private string? CheckVariable(BuddyVariableData variable)
    {
        var name = variable.Name;
        if (string.IsNullOrEmpty(name))
            return "A buddy variable name cannot be empty.";
        if (NameRules.CheckName(name, 1, _options.MaxVariableNameLength, "buddy variable name") is { } nameError)
            return nameError;
        if (variable.Value.Text is { } text && text.Length > _options.MaxVariableTextLength)
            return $"The buddy variable \"{name}\" cannot hold more than {_options.MaxVariableTextLength} characters.";

        if (string.Equals(name, BuddyNames.StateVariable, StringComparison.Ordinal))
        {
            if (variable.Value.Text is not { } state || Array.IndexOf(_states, state) < 0)
                return $"The buddy state must be one of: {string.Join(", ", _states)}.";
        }
        else if (string.Equals(name, BuddyNames.NickNameVariable, StringComparison.Ordinal))
        {
            if (!variable.Value.IsNull && variable.Value.Type != VarType.String)
                return "The nick name must be a text.";
        }
        else if (name.StartsWith(BuddyNames.ReservedPrefix, StringComparison.Ordinal))
        {
            return $"\"{name}\" is a reserved buddy variable name.";
        }
        return null;
    }

    private bool TryStore(string userName, Action<IBuddyStore> write)
    {
        try
        {
            write(_store!);
            return true;
        }
        catch (Exception ex) when (IsStoreFailure(ex))
        {
            BuddyLog.SaveFailed(_logger, ex, userName, _zone);
            return false;
        }
    }

    // What a store may throw on a bad disk or a locked file; anything else is a bug and should surface.
    private static bool IsStoreFailure(Exception ex) =>
        ex is System.Data.Common.DbException or IOException or UnauthorizedAccessException or InvalidOperationException;

    private static List<BuddyDelivery> Error(string userName, string message) => [new(userName, new BuddyErrorMessage(message))];

    private static List<BuddyDelivery> NotInitialised(string userName) => Error(userName, "The buddy list is not initialised.");

    private static List<BuddyDelivery> NotInList(string userName, string? buddyName) =>
        Error(userName, $"{buddyName} is not in your buddy list.");

    private static List<BuddyDelivery> SaveFailed(string userName) =>
        Error(userName, "The buddy list could not be saved; please try again.");
}
