using Brivolt.TestSupport;
using Npgsql;
using Zeltor.Protocol;
using Zeltor.Server;
using Zeltor.Server.Buddies;
using static Zeltor.Tests.Buddies.BuddyDeliveries;

namespace Zeltor.Tests.Buddies;

/// <summary>Every store case on PostgreSQL, plus what only a database shared by several members shows.</summary>
public sealed class PostgresBuddyServiceTests : BuddyServiceTests
{
    private PostgresSchema? _schema;

    private PostgresSchema Schema => _schema ??= PostgresSchema.Create() ?? Skipped();

    private static PostgresSchema Skipped()
    {
        Assert.Skip(PostgresSchema.Missing);
        return null!;
    }

    public override void Dispose()
    {
        base.Dispose();
        _schema?.Dispose();
    }

    private protected override IBuddyStore OpenStore() => PostgresBuddyStore.Open(Schema.ConnectionString);

    [Fact]
    public void Two_members_on_one_database_each_see_what_the_other_wrote()
    {
        var first = NewService();
        var second = NewService();
        first.Init("ann", true);
        first.Add("ann", "Bob");
        first.SetVariables("ann", [new("$year", VarValue.FromInt(1990))]);
        first.Leave("ann");

        var onSecond = Only<BuddyListInitMessage>(second.Init("ANN", true), "ANN");
        Assert.Equal(["Bob"], onSecond.Buddies.Select(b => b.Name));
        Assert.Equal(1990, Value(onSecond.Me, "$year").AsInt);
        second.Block("ANN", "bob", true);
        second.Add("ANN", "cid");
        second.SetVariables("ANN", [new("$year", VarValue.Null)]);
        second.GoOnline("ANN", false);
        second.Leave("ANN");

        var back = Only<BuddyListInitMessage>(first.Init("ann", true), "ann");
        Assert.Equal([("Bob", true), ("cid", false)], back.Buddies.Select(b => (b.Name, b.IsBlocked)));
        Assert.DoesNotContain("$year", Names(back.Me));
        Assert.False(back.Me.IsOnline);
    }

    [Fact]
    public async Task Members_starting_at_once_on_a_new_database_all_open_it()
    {
        var connectionString = Schema.ConnectionString;
        const int Members = 6;
        using var start = new Barrier(Members);

        var stores = await Task.WhenAll(Enumerable.Range(0, Members).Select(_ => Task.Run(() =>
        {
            start.SignalAndWait(TestContext.Current.CancellationToken);
            return PostgresBuddyStore.Open(connectionString);
        }, TestContext.Current.CancellationToken)));

        foreach (var store in stores)
        {
            using (store)
                store.SaveUser(Zone, "ann", isOnline: true);
        }
        Assert.True(NewStore().Load(Zone, "ann")?.IsOnline);
    }

    [Fact]
    public void A_database_that_fails_after_the_start_gives_errors_and_the_service_goes_on()
    {
        var service = NewService();
        service.Init("ann", true);
        service.Add("ann", "bob");
        Schema.Execute("DROP TABLE buddy_entries, buddy_variables, buddy_users;");

        Assert.Equal("The buddy list could not be saved; please try again.", Only<BuddyErrorMessage>(service.Add("ann", "cid"), "ann").ErrorMessage);
        Assert.Equal("Your buddy list could not be loaded; please try again.", Only<BuddyErrorMessage>(service.Init("dan", true), "dan").ErrorMessage);
        Assert.Equal(["bob"], Only<BuddyListInitMessage>(service.Init("ann", true), "ann").Buddies.Select(b => b.Name));
    }

    [Theory]
    [InlineData("unreachable")]
    [InlineData("wrong password")]
    public async Task A_database_that_cannot_be_used_stops_the_start_with_one_error_that_hides_the_password(string fault)
    {
        const string Password = "not-the-password-7f3a";
        var connection = fault == "unreachable"
            ? new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = 1, Database = "buddies", Username = "zeltor" }
            : new NpgsqlConnectionStringBuilder(Schema.Admin);
        connection.Password = Password;
        using var folder = new TempFolder();
        var options = TestServers.RoomOptions(folder.Path);
        options.Buddies.ConnectionString = connection.ConnectionString;

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => ZeltorServerHost.StartAsync(options, cancellationToken: TestContext.Current.CancellationToken));

        Assert.StartsWith($"The buddy store PostgreSQL database {connection.Database} on {connection.Host}:{connection.Port} cannot be opened: ", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(Password, error.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Database=buddies;Password=hunter2-secret", "Host")]
    [InlineData("Host=db;Port=many;Password=hunter2-secret", "port")]
    [InlineData("Host=db;Pasword=hunter2-secret", "pasword")]
    public void A_connection_string_that_is_not_one_names_the_setting_and_hides_the_password(string connectionString, string reason)
    {
        var error = Assert.Throws<InvalidOperationException>(() => PostgresBuddyStore.Open(connectionString));

        Assert.StartsWith("Zeltor:Buddies:ConnectionString is not a valid PostgreSQL connection string: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(reason, error.Message, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("hunter2", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_server_keeps_buddies_in_the_configured_database_and_writes_no_file()
    {
        using var folder = new TempFolder();
        var options = TestServers.RoomOptions(folder.Path);
        options.Buddies.ConnectionString = Schema.ConnectionString;

        await using (await ZeltorServerHost.StartAsync(options, cancellationToken: TestContext.Current.CancellationToken))
        {
        }

        Assert.False(File.Exists(Path.Combine(folder.Path, SqliteBuddyStore.FileName)));
        Schema.Execute("SELECT 1 FROM buddy_users;");
    }
}
