using Zeltor.Client;

namespace Zeltor.Tests.Buddies;

/// <summary>A test client that also records the buddy events.</summary>
internal sealed class BuddyClient : IDisposable
{
    private static readonly string[] BuddyEvents =
    [
        BuddyEvent.BuddyListInit, BuddyEvent.BuddyError, BuddyEvent.BuddyOnlineStateUpdate, BuddyEvent.BuddyVariablesUpdate,
        BuddyEvent.BuddyBlock, BuddyEvent.BuddyRemove, BuddyEvent.BuddyAdd, BuddyEvent.BuddyMessage,
    ];

    private readonly TestClient _test;
    private int _seen;

    /// <param name="configure">Changes to the connection settings (several addresses, say).</param>
    public BuddyClient(Action<ConnectionConfig>? configure = null)
    {
        _test = new TestClient(configure: configure);
        foreach (var type in BuddyEvents)
            _test.Client.AddEventListener(type, _test.Record);
    }

    public ZeltorClient Client => _test.Client;

    public BuddyManager Buddies => _test.Client.BuddyManager;

    public string Login(int port, string name, string password = "") => _test.Login(port, name, password);

    public void Until(Func<bool> condition, string what) => _test.Until(condition, what);

    public IEnumerable<ZeltorEvent> Of(string type) => _test.Of(type);

    /// <summary>The next event of that type after the last one this method returned, so successive waits read events in order.</summary>
    public ZeltorEvent WaitFor(string type, int timeoutMs = 10000)
    {
        ZeltorEvent? found = null;
        var index = -1;
        _test.Until(() =>
        {
            index = _test.Events.FindIndex(_seen, e => e.Type == type);
            found = index >= 0 ? _test.Events[index] : null;
            return found is not null;
        }, type, timeoutMs);
        _seen = index + 1;
        return found!;
    }

    public void Dispose() => _test.Dispose();
}
