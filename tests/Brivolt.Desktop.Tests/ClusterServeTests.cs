using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Brivolt.TestSupport;
using Zeltor.Client;

namespace Brivolt.Desktop.Tests;

/// <summary>Members of one cluster as an operator runs them: <c>brivolt serve --cluster</c> processes on one database.</summary>
public sealed partial class ClusterServeTests
{
    [Fact]
    public async Task A_name_taken_on_one_member_is_refused_on_another_and_freed_when_its_member_is_killed()
    {
        await using var database = Database();
        using var first = ServeProcess.Start(database.ConnectionString);
        using var second = ServeProcess.Start(database.ConnectionString);
        var firstPort = first.WaitForPort();
        var secondPort = second.WaitForPort();

        using var ann = new ZeltorClient();
        Assert.Null(Login(ann, firstPort, "ann"));
        Assert.Contains("is already in use", Refusal(secondPort, "Ann"), StringComparison.Ordinal);

        // kill -9: the member cannot release anything; the cluster must find it dead.
        first.Kill();
        var watch = Stopwatch.StartNew();
        while (Refusal(secondPort, "ann") is { } refusal)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"the name of the killed member's user was not freed ({refusal}): {second.Log}");
            await Task.Delay(200, TestContext.Current.CancellationToken);
        }
        TestContext.Current.SendDiagnosticMessage($"The killed member's name was free after {watch.Elapsed.TotalSeconds:F1} s.");
    }

    [Fact]
    public async Task When_a_member_is_killed_the_others_players_stay_its_players_move_and_their_buddies_see_them_go()
    {
        await using var database = Database();
        using var doomed = ServeProcess.Start(database.ConnectionString);
        using var second = ServeProcess.Start(database.ConnectionString);
        using var third = ServeProcess.Start(database.ConnectionString);
        var (doomedPort, secondPort, thirdPort) = (doomed.WaitForPort(), second.WaitForPort(), third.WaitForPort());

        using var ann = new ZeltorClient();
        Assert.True(ServerAddresses.TryParse($"127.0.0.1:{doomedPort},127.0.0.1:{secondPort}", "addresses", out var annAddresses, out _));
        // A generator whose first pick is the first address: ann starts on the member to be killed.
        var annConfig = new ConnectionConfig { Addresses = annAddresses, Random = new FirstPick() };
        Assert.Null(Login(ann, annConfig, "ann"));
        Assert.Equal(doomedPort, ann.ConnectedAddress?.Port);
        using var bob = new ZeltorClient();
        using var cid = new ZeltorClient();
        Assert.Null(Login(bob, secondPort, "bob"));
        Assert.Null(Login(cid, thirdPort, "cid"));
        var lost = 0;
        foreach (var survivor in new[] { bob, cid })
            survivor.AddEventListener(ZeltorEvent.ConnectionLost, _ => Interlocked.Increment(ref lost));
        var message = "";
        cid.AddEventListener(BuddyEvent.BuddyMessage, e => message = (string)e.Params["message"]);
        foreach (var client in new[] { ann, bob, cid })
        {
            client.BuddyManager.InitBuddyList();
            ServerChecks.Until(client, () => client.BuddyManager.IsInited, "the buddy list");
        }
        bob.BuddyManager.AddBuddy("ann");
        bob.BuddyManager.AddBuddy("cid");
        ServerChecks.Until(bob, () => bob.BuddyManager.GetBuddyByName("ann")?.IsOnline == true && bob.BuddyManager.GetBuddyByName("cid")?.IsOnline == true,
            "ann and cid online in bob's list");

        doomed.Kill();
        var watch = Stopwatch.StartNew();
        ServerChecks.Until(ann, () => ann.ConnectedAddress?.Port == secondPort, "ann's link on the surviving member", TimeSpan.FromSeconds(30));
        var moved = watch.Elapsed;
        // Bob is a guest: if the zone's buddy grain was on the killed member, his list comes back anew and empty.
        ServerChecks.Until(bob, () => bob.BuddyManager.GetBuddyByName("ann")?.IsOnline != true, "ann no longer online in bob's list", TimeSpan.FromSeconds(30));
        var offline = watch.Elapsed;
        while (Refusal(thirdPort, "ann") is { } refusal)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), $"the killed member's name was not freed ({refusal}): {third.Log}");
            await Task.Delay(200, TestContext.Current.CancellationToken);
        }
        var freed = watch.Elapsed;

        if (bob.BuddyManager.GetBuddyByName("cid") is null)
            bob.BuddyManager.AddBuddy("cid");
        ServerChecks.Until(bob, () => bob.BuddyManager.GetBuddyByName("cid")?.IsOnline == true, "cid online in bob's list");
        bob.BuddyManager.SendBuddyMessage("you still there?", bob.BuddyManager.GetBuddyByName("cid")!, new());
        ServerChecks.Until(cid, () => message == "you still there?", "bob's message to cid across the survivors");
        Assert.Equal(0, lost);
        TestContext.Current.SendDiagnosticMessage(
            $"After the kill: ann's link moved in {moved.TotalSeconds:F1} s, she showed offline in {offline.TotalSeconds:F1} s, her name was free in {freed.TotalSeconds:F1} s.");
    }

    private static PostgresSchema Database()
    {
        var database = PostgresSchema.Create();
        if (database is null)
            Assert.Skip(PostgresSchema.Missing);
        return database;
    }

    private sealed class FirstPick : Random
    {
        public override int Next(int maxValue) => 0;
    }

    private static string? Refusal(int port, string name)
    {
        using var client = new ZeltorClient();
        return Login(client, port, name);
    }

    private static string? Login(ZeltorClient client, int port, string name) =>
        Login(client, new ConnectionConfig { Host = "127.0.0.1", Port = port }, name);

    /// <summary>Connects and logs in; the refusal, or null when the client is in.</summary>
    private static string? Login(ZeltorClient client, ConnectionConfig config, string name)
    {
        string? error = null;
        bool? connected = null;
        void OnConnection(ZeltorEvent e) => connected = e.Params["success"];
        void OnError(ZeltorEvent e) => error = (string)e.Params["errorMessage"];
        client.AddEventListener(ZeltorEvent.Connection, OnConnection);
        client.AddEventListener(ZeltorEvent.LoginError, OnError);
        try
        {
            client.Connect(config);
            ServerChecks.Until(client, () => connected is not null, "the connection");
            Assert.True(connected, "no connection to " + client.ConnectedAddress);
            client.Login(name);
            ServerChecks.Until(client, () => client.MySelf is not null || error is not null, "the login reply");
            return error;
        }
        finally
        {
            client.RemoveEventListener(ZeltorEvent.Connection, OnConnection);
            client.RemoveEventListener(ZeltorEvent.LoginError, OnError);
        }
    }

    /// <summary>One <c>brivolt serve</c> process with its own data folder and free ports, in the cluster of the database.</summary>
    private sealed partial class ServeProcess : IDisposable
    {
        private readonly Process _process;
        private readonly string _data = Directory.CreateTempSubdirectory("brivolt-member-").FullName;
        private readonly ConcurrentQueue<string> _log = new();

        private ServeProcess(string connectionString)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var argument in new[]
            {
                Path.Combine(AppContext.BaseDirectory, "brivolt.dll"), "serve", "--data", _data, "--port", "0", "--http-port", "-1",
                "--web-urls", "http://127.0.0.1:0", "--cluster", connectionString, "--silo-port", "0",
            })
                start.ArgumentList.Add(argument);
            _process = Process.Start(start)!;
            _process.OutputDataReceived += (_, e) => _log.Enqueue(e.Data ?? "");
            _process.ErrorDataReceived += (_, e) => _log.Enqueue(e.Data ?? "");
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string Log => string.Join("\n", _log);

        public static ServeProcess Start(string connectionString) => new(connectionString);

        /// <summary>The room server's TCP port, once the member says it is serving.</summary>
        public int WaitForPort()
        {
            var watch = Stopwatch.StartNew();
            while (true)
            {
                if (_log.Select(line => Serving().Match(line)).FirstOrDefault(m => m.Success) is { } serving)
                    return int.Parse(serving.Groups[1].Value, CultureInfo.InvariantCulture);
                Assert.False(_process.HasExited, "the member stopped: " + Log);
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the member did not start: " + Log);
                Thread.Sleep(20);
            }
        }

        public void Kill() => _process.Kill(entireProcessTree: true);

        public void Dispose()
        {
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
            _process.Dispose();
            Directory.Delete(_data, recursive: true);
        }

        [GeneratedRegex(@"^Serving: room server on [^ ]+:(\d+) ")]
        private static partial Regex Serving();
    }
}
