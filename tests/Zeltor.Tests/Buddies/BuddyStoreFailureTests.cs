using Microsoft.Extensions.Logging;
using Zeltor.Protocol;
using Zeltor.Server.Buddies;
using static Zeltor.Tests.Buddies.BuddyDeliveries;

namespace Zeltor.Tests.Buddies;

/// <summary>The service over a store that fails on demand: whichever store form, a failure is an error, never a crash.</summary>
public sealed class BuddyStoreFailureTests
{
    private const string Zone = "Brivolt Beta 1";

    [Fact]
    public void A_failing_store_gives_an_error_and_leaves_the_list_as_it_was()
    {
        var store = new FailingStore();
        var service = new BuddyService(Zone, store);
        service.Init("ann", true);
        service.Add("ann", "bob");
        store.Fail = true;

        foreach (var result in new[]
                 {
                     service.Add("ann", "cid"),
                     service.Remove("ann", "bob"),
                     service.Block("ann", "bob", true),
                     service.GoOnline("ann", false),
                     service.SetVariables("ann", [new("$year", VarValue.FromInt(1))]),
                 })
        {
            Assert.Equal("The buddy list could not be saved; please try again.", Only<BuddyErrorMessage>(result, "ann").ErrorMessage);
        }

        var init = Only<BuddyListInitMessage>(service.Init("ann", true), "ann");
        Assert.Equal([("bob", false)], init.Buddies.Select(b => (b.Name, b.IsBlocked)));
        Assert.True(init.Me.IsOnline);
        Assert.DoesNotContain("$year", Names(init.Me));

        // Session-only variables need no store.
        Only<BuddyVariablesUpdateMessage>(service.SetVariables("ann", [new("mood", VarValue.FromString("ok"))]), "ann");
        Assert.Equal("Your buddy list could not be loaded; please try again.", Only<BuddyErrorMessage>(service.Init("dan", true), "dan").ErrorMessage);
        Assert.False(service.IsInitialised("dan"));
    }

    [Fact]
    public void A_failed_read_of_the_offline_buddies_gives_the_list_without_their_variables_and_one_log_line()
    {
        using var folder = new TempFolder();
        using var store = SqliteBuddyStore.Open(folder.Path);
        var service = new BuddyService(Zone, store);
        service.Init("ann", true);
        foreach (var name in new[] { "bob", "cid", "dan" })
        {
            service.Init(name, true);
            service.SetVariables(name, [new("$year", VarValue.FromInt(2000))]);
            service.Leave(name);
            service.Add("ann", name);
        }
        var log = new ListLogger();
        var restarted = new BuddyService(Zone, new CountingStore(store) { FailVariableReads = true }, logger: log);

        var init = Only<BuddyListInitMessage>(restarted.Init("ann", true), "ann");

        Assert.Equal(["bob", "cid", "dan"], init.Buddies.Select(b => b.Name));
        Assert.All(init.Buddies, b => Assert.Equal((null, false, 0), (b.State, b.IsOnline, b.Variables.Count)));
        Assert.Equal([(LogLevel.Error, "Buddy variables of 3 offline buddies of ann in zone Brivolt Beta 1 could not be read")], log.Lines);
    }

    private sealed class ListLogger : ILogger<BuddyService>
    {
        public List<(LogLevel Level, string Text)> Lines { get; } = [];

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add((logLevel, formatter(state, exception)));
    }

    private sealed class FailingStore : IBuddyStore
    {
        private readonly Dictionary<string, StoredBuddyUser> _users = [];

        public bool Fail { get; set; }

        public StoredBuddyUser? Load(string zone, string userName)
        {
            Check();
            return _users.GetValueOrDefault(userName);
        }

        public IReadOnlyDictionary<string, IReadOnlyList<BuddyVariableData>> LoadVariables(string zone, IReadOnlyCollection<string> userNames)
        {
            Check();
            return new Dictionary<string, IReadOnlyList<BuddyVariableData>>();
        }

        public void SaveUser(string zone, string userName, bool isOnline) => Check();

        public void SaveEntry(string zone, string owner, string buddy, bool isBlocked) => Check();

        public void DeleteEntry(string zone, string owner, string buddy) => Check();

        public void SaveVariables(string zone, string owner, IReadOnlyList<BuddyVariableData> variables) => Check();

        public void Dispose()
        {
        }

        private void Check()
        {
            if (Fail)
                throw new IOException("disk full");
        }
    }
}
