using Zeltor.Client.Core;
using Zeltor.Protocol;

namespace Zeltor.Client;

/// <summary>
/// The client's buddy data and the buddy requests. State changes only inside
/// <see cref="ZeltorClient.ProcessEvents"/>, before the matching <see cref="BuddyEvent"/> is raised;
/// a new connection starts uninitialised. Buddy names match ignoring case, as on the server.
/// </summary>
public sealed class BuddyManager : IClientFeature
{
    private readonly ZeltorClient _client;
    private readonly List<Buddy> _buddies = [];

    // Parts of a long list, kept until the init that completes it.
    private readonly List<BuddyData> _listParts = [];

    /// <summary>Buddies sent in parts ahead of the list's init.</summary>
    internal int WaitingBuddies => _listParts.Count;
    private List<BuddyVariable> _myVariables = [];
    private IReadOnlyList<string> _states = [];

    internal BuddyManager(ZeltorClient client)
    {
        _client = client;
    }

    /// <summary>True once the buddy list arrived on this connection.</summary>
    public bool IsInited { get; private set; }

    /// <summary>The buddy list in the server's order; new buddies are appended.</summary>
    public IReadOnlyList<Buddy> BuddyList => _buddies;

    /// <summary>The own online state in the buddy list.</summary>
    public bool MyOnlineState { get; private set; }

    /// <summary>The own buddy state, or null before init.</summary>
    public string? MyState { get; private set; }

    /// <summary>The own nick name, or null when none is set.</summary>
    public string? MyNickName { get; private set; }

    /// <summary>The buddy states the server offers ("Available", "Away", "Occupied").</summary>
    public IReadOnlyList<string> BuddyStates => _states;

    /// <summary>The own buddy variables.</summary>
    public IReadOnlyList<BuddyVariable> MyVariables => _myVariables;

    /// <summary>The buddy of that name in the list, or null.</summary>
    public Buddy? GetBuddyByName(string name) =>
        name is null ? null : _buddies.Find(b => string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Whether the list holds a buddy of that name.</summary>
    public bool ContainsBuddy(string name) => GetBuddyByName(name) is not null;

    /// <summary>The own variable of that name, or null.</summary>
    public BuddyVariable? GetMyVariable(string name) =>
        _myVariables.Find(v => string.Equals(v.Name, name, StringComparison.Ordinal));

    /// <summary>Asks for the buddy list; <see cref="BuddyEvent.BuddyListInit"/> follows.</summary>
    public void InitBuddyList() => _client.Send(InitBuddyListRequest.Instance);

    /// <summary>Adds a buddy by user name (or makes a temporary one permanent); <see cref="BuddyEvent.BuddyAdd"/> follows.</summary>
    public void AddBuddy(string name) => _client.Send(new AddBuddyRequest(name ?? ""));

    /// <summary>Removes a buddy; <see cref="BuddyEvent.BuddyRemove"/> follows.</summary>
    public void RemoveBuddy(string name) => _client.Send(new RemoveBuddyRequest(name ?? ""));

    /// <summary>Blocks or unblocks a buddy; <see cref="BuddyEvent.BuddyBlock"/> follows.</summary>
    public void BlockBuddy(string name, bool blocked) => _client.Send(new BlockBuddyRequest(name ?? "", blocked));

    /// <summary>Goes online or offline in the buddy list; <see cref="BuddyEvent.BuddyOnlineStateUpdate"/> with "isItMe" follows.</summary>
    public void GoOnline(bool online) => _client.Send(new GoOnlineRequest(online));

    /// <summary>Sets own buddy variables, all or nothing; a null value clears one.</summary>
    public void SetBuddyVariables(IEnumerable<BuddyVariable> variables)
    {
        ArgumentNullException.ThrowIfNull(variables);
        _client.Send(new SetBuddyVariablesRequest([.. variables.Select(v => v.ToData())]));
    }

    /// <summary>
    /// Sends a message to a buddy with a parameter object that travels with it. The message is not
    /// shown here: it comes back as <see cref="BuddyEvent.BuddyMessage"/> with "isItMe".
    /// </summary>
    public void SendBuddyMessage(string message, Buddy? buddy, ZObject? parameters = null)
    {
        if (buddy is null)
        {
            _client.Debug("SendBuddyMessage ignored: no buddy.");
            return;
        }
        SendBuddyMessage(message, buddy.Name, parameters);
    }

    /// <summary>Sends a message to a user by name, listed or not; see <see cref="SendBuddyMessage(string, Buddy?, ZObject?)"/>.</summary>
    public void SendBuddyMessage(string message, string buddyName, ZObject? parameters = null) =>
        _client.Send(new SendBuddyMessageRequest(buddyName ?? "", message ?? "", parameters ?? []));

    void IClientFeature.Register(IDictionary<MessageType, Action<IMessage>> handlers)
    {
        handlers[MessageType.BuddyListPart] = m => _listParts.AddRange(((BuddyListPartMessage)m).Buddies);
        handlers[MessageType.BuddyListInit] = m => OnListInit((BuddyListInitMessage)m);
        handlers[MessageType.BuddyOnlineStateUpdate] = m =>
        {
            var update = (BuddyOnlineStateUpdateMessage)m;
            RaiseUpdate(BuddyEvent.BuddyOnlineStateUpdate, update.Buddy, update.IsItMe);
        };
        handlers[MessageType.BuddyVariablesUpdate] = m =>
        {
            var update = (BuddyVariablesUpdateMessage)m;
            RaiseUpdate(BuddyEvent.BuddyVariablesUpdate, update.Buddy, update.IsItMe);
        };
        handlers[MessageType.BuddyAdd] = m => OnAdd((BuddyAddMessage)m);
        handlers[MessageType.BuddyRemove] = m => OnRemove((BuddyRemoveMessage)m);
        handlers[MessageType.BuddyBlock] = m =>
            _client.Raise(BuddyEvent.BuddyBlock, new EventParams { { EventParam.Buddy, Refresh(((BuddyBlockMessage)m).Buddy) } });
        handlers[MessageType.BuddyMessage] = m => OnMessage((BuddyMessageEvent)m);
        handlers[MessageType.BuddyError] = m =>
            _client.Raise(BuddyEvent.BuddyError, new EventParams { { EventParam.ErrorMessage, ((BuddyErrorMessage)m).ErrorMessage } });
    }

    void IClientFeature.Reset()
    {
        IsInited = false;
        _buddies.Clear();
        _listParts.Clear();
        _myVariables = [];
        _states = [];
        MyOnlineState = false;
        MyState = null;
        MyNickName = null;
    }

    private void OnListInit(BuddyListInitMessage message)
    {
        _buddies.Clear();
        _buddies.AddRange(_listParts.Concat(message.Buddies).Select(b => new Buddy(b)));
        _listParts.Clear();
        _states = [.. message.States];
        UpdateMe(message.Me);
        IsInited = true;
        _client.Raise(BuddyEvent.BuddyListInit, new EventParams { { EventParam.BuddyList, _buddies.ToArray() } });
    }

    private void RaiseUpdate(string type, BuddyData data, bool isItMe)
    {
        Buddy buddy;
        if (isItMe)
        {
            UpdateMe(data);
            buddy = new Buddy(data);
        }
        else
        {
            buddy = Refresh(data);
        }
        _client.Raise(type, new EventParams { { EventParam.Buddy, buddy }, { EventParam.IsItMe, isItMe } });
    }

    private void OnAdd(BuddyAddMessage message)
    {
        _client.NoteName(message.Buddy.Name);
        var buddy = GetBuddyByName(message.Buddy.Name);
        if (buddy is null)
        {
            buddy = new Buddy(message.Buddy);
            _buddies.Add(buddy);
        }
        else
        {
            buddy.Update(message.Buddy);
        }
        _client.Raise(BuddyEvent.BuddyAdd, new EventParams { { EventParam.Buddy, buddy } });
    }

    private void OnRemove(BuddyRemoveMessage message)
    {
        var buddy = GetBuddyByName(message.Buddy.Name);
        if (buddy is null)
            buddy = new Buddy(message.Buddy);
        else
            _buddies.Remove(buddy);
        _client.Raise(BuddyEvent.BuddyRemove, new EventParams { { EventParam.Buddy, buddy } });
    }

    private void OnMessage(BuddyMessageEvent message) =>
        _client.Raise(BuddyEvent.BuddyMessage, new EventParams
        {
            { EventParam.IsItMe, message.IsItMe },
            { EventParam.Buddy, Refresh(message.Buddy) },
            { EventParam.Message, message.Message },
            { EventParam.Data, message.Data },
        });

    /// <summary>The listed buddy updated from <paramref name="data"/>, or a detached one for someone not listed.</summary>
    private Buddy Refresh(BuddyData data)
    {
        var buddy = GetBuddyByName(data.Name);
        if (buddy is null)
            return new Buddy(data);
        buddy.Update(data);
        return buddy;
    }

    private void UpdateMe(BuddyData me)
    {
        MyOnlineState = me.IsOnline;
        MyState = me.State;
        MyNickName = me.NickName;
        _myVariables = [.. me.Variables.Select(v => new BuddyVariable(v))];
    }
}
