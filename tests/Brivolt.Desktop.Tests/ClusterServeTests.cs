using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Brivolt.Rules;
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
    public async Task When_a_member_is_killed_the_others_players_stay_and_its_players_come_back_on_a_survivor_to_their_buddies()
    {
        await using var database = Database();
        using var doomed = ServeProcess.Start(database.ConnectionString, SharedSecret);
        using var second = ServeProcess.Start(database.ConnectionString, SharedSecret);
        using var third = ServeProcess.Start(database.ConnectionString, SharedSecret);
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

        var resumed = false;
        ann.AddEventListener(ZeltorEvent.ConnectionResumed, _ => resumed = true);
        doomed.Kill();
        var watch = Stopwatch.StartNew();
        // Her key, signed with the members' one secret, brings her back on a survivor once the cluster finds hers dead.
        ServerChecks.Until(ann, () => resumed, "ann back in her seat through the surviving member", TimeSpan.FromSeconds(45));
        var back = watch.Elapsed;
        Assert.Equal(secondPort, ann.ConnectedAddress?.Port);
        Assert.Contains("is already in use", Refusal(thirdPort, "ann"), StringComparison.Ordinal);

        // Bob is a guest: if the zone's buddy grain was on the killed member, his list comes back anew and empty.
        foreach (var name in new[] { "ann", "cid" })
        {
            ServerChecks.Until(bob, () => bob.BuddyManager.IsInited, "bob's list");
            if (bob.BuddyManager.GetBuddyByName(name) is null)
                bob.BuddyManager.AddBuddy(name);
            ServerChecks.Until(bob, () => bob.BuddyManager.GetBuddyByName(name)?.IsOnline == true, name + " online in bob's list", TimeSpan.FromSeconds(30));
        }
        bob.BuddyManager.SendBuddyMessage("you still there?", bob.BuddyManager.GetBuddyByName("cid")!, new());
        ServerChecks.Until(cid, () => message == "you still there?", "bob's message to cid across the survivors");
        Assert.Equal(0, lost);
        TestContext.Current.SendDiagnosticMessage($"After the kill: ann was back in her seat on a survivor in {back.TotalSeconds:F1} s.");
    }

    [Fact]
    public void Players_on_three_members_play_a_round_at_one_table_and_all_see_the_same_scores()
    {
        using var database = Database();
        using var first = ServeProcess.Start(database.ConnectionString, RoundSettings);
        using var second = ServeProcess.Start(database.ConnectionString, RoundSettings);
        using var third = ServeProcess.Start(database.ConnectionString, RoundSettings);
        ServeProcess[] members = [first, second, third];
        // Ann sits where the table lives and does not ask for the next countdown: the others' requests must restart it.
        using var ann = new Player(LoggedIn(first.WaitForPort(), "ann"), "Bold Red Ink Marks", voteFor: "bob", TableNames) { AsksForClock = false };
        using var bob = new Player(LoggedIn(second.WaitForPort(), "bob"), "Big Rats In Mud", voteFor: "cid", TableNames);
        using var cid = new Player(LoggedIn(third.WaitForPort(), "cid"), "Blue Rivers In May", voteFor: "bob", TableNames);
        Player[] players = [ann, bob, cid];
        OpenTable(players, members);

        // Ids are the cluster's: one room keeps its id on every member, and no two rooms or users share one.
        Assert.Equal(3, ann.Table!.UserList.Select(u => u.Id).Distinct().Count());
        Until(players, () => players.All(p => p.Client.GetRoomByName(TableName)?.UserCount == 3 && SameRooms(p, ann)),
            "every member's list with the same rooms, the table counting three", members);
        Assert.Equal(ann.Client.RoomList.Count, ann.Client.RoomList.Select(r => r.Name).Distinct().Count());

        cid.Client.SendPublicMessage("hello from the third member", cid.Table);
        Until(players, () => players.All(p => p.Chat.Contains("cid: hello from the third member")), "cid's chat line heard by all three", members);

        (string, int)[] scores = [("bob", 2), ("cid", 1), ("ann", 0)];
        Until(players, () => players.All(p => p.Results?.Rows.Count == 3 && p.Round.Points.SequenceEqual(scores)),
            "a round with the three answers, ended with bob 2, cid 1, ann 0 for all three", members, TimeSpan.FromSeconds(60));
        var rows = ann.Results!.Rows;
        Assert.All(players, p => Assert.Equal(rows, p.Results!.Rows));
        Assert.Equal([("bob", "Big Rats In Mud", 2), ("cid", "Blue Rivers In May", 1), ("ann", "Bold Red Ink Marks", 0)], rows.Select(r => (r.Author, r.Answer, r.Votes)));
        Assert.Equal("🏆 bob wins the round!", ann.Results.WinnerLine);

        Until(players, () => players.All(p => p.PlaysOnAfterResults) && bob.ClockReplies + cid.ClockReplies > 0,
            "the next countdown, asked for from the other members, and the reply to the request", members);
        Assert.All(players, p => Assert.Equal((0, 0), (p.Losses, p.Interruptions)));
    }

    [Fact]
    public void When_a_member_is_killed_mid_round_the_table_plays_on_and_its_player_comes_back_through_a_survivor()
    {
        using var database = Database();
        using var home = ServeProcess.Start(database.ConnectionString, RoundSettings);
        using var second = ServeProcess.Start(database.ConnectionString, RoundSettings);
        using var doomed = ServeProcess.Start(database.ConnectionString, RoundSettings);
        ServeProcess[] members = [home, second, doomed];
        var homePort = home.WaitForPort();
        Assert.True(ServerAddresses.TryParse($"127.0.0.1:{doomed.WaitForPort()},127.0.0.1:{homePort}", "addresses", out var cidAddresses, out _));
        // A generator whose first pick is the first address: cid starts on the member to be killed.
        var cidConfig = new ConnectionConfig { Addresses = cidAddresses, Random = new FirstPick() };
        using var ann = new Player(LoggedIn(homePort, "ann"), "Bold Red Ink Marks", voteFor: "bob", TableNames);
        using var bob = new Player(LoggedIn(second.WaitForPort(), "bob"), "Big Rats In Mud", voteFor: "ann", TableNames);
        // Cid does not vote: his vote would race his return.
        using var cid = new Player(LoggedIn(cidConfig, "cid"), "Blue Rivers In May", voteFor: null, TableNames);
        Player[] players = [ann, bob, cid];
        Player[] table = [ann, bob];
        OpenTable(players, members);
        Until(players, () => players.All(p => TableNames.All(p.HasAnswerFrom)),
            "the three answers on every player's board", members);
        Assert.Equal(RoundPhase.Writing, ann.Round.Phase);
        var killedAt = ann.Round.Clock;

        // kill -9 of the member that holds cid's link, not the table's. Cid's client resumes on the next address, which
        // takes him back into his seat once the cluster finds his member dead.
        doomed.Kill();
        var watch = Stopwatch.StartNew();
        TimeSpan? back = null;
        void NoteReturn() => back ??= cid.Resumptions > 0 ? watch.Elapsed : null;
        (string, int)[] scores = [("ann", 1), ("bob", 1)];
        Until(players, () => table.All(p => p.Results?.Rows.Count == 3 && p.Round.Points.Where(s => s.Name != "cid").SequenceEqual(scores)),
            "the round's end at ann's and bob's, cid's answer still on the board, ann 1 and bob 1", members, TimeSpan.FromSeconds(60), NoteReturn);
        Assert.Equal(ann.Results!.Rows, bob.Results!.Rows);
        Assert.Equal([("ann", 1), ("bob", 1), ("cid", 0)], ann.Results.Rows.Select(r => (r.Author, r.Votes)).Order());
        var ended = watch.Elapsed;

        Until(players, () => cid.Resumptions > 0 && cid.Table?.Name == TableName, "cid back in his seat through a survivor", members, TimeSpan.FromSeconds(60), NoteReturn);
        Assert.Equal(homePort, cid.Client.ConnectedAddress?.Port);
        Until(players, () => players.All(p => p.Seated.SequenceEqual(TableNames) && p.Table!.UserList.All(u => !u.IsAway) && p.Client.GetRoomByName(TableName)?.UserCount == 3)
            && table.All(p => p.PlaysOnAfterResults), "all three at the table, none away, and ann's and bob's next round", members);
        Assert.All(table, p => Assert.Equal(0, p.Interruptions));
        Assert.All(players, p => Assert.Equal(0, p.Losses));
        TestContext.Current.SendDiagnosticMessage(
            $"After the kill at clock {killedAt}: the round ended in {ended.TotalSeconds:F1} s (its clock alone takes {(killedAt - RoundClock.RoundEnd) * ClockTick.TotalSeconds:F1} s), cid was back in his seat in {back!.Value.TotalSeconds:F1} s.");
    }

    private const string TableName = "Ann's table";

    private static readonly string[] TableNames = ["ann", "bob", "cid"];

    private static readonly TimeSpan ClockTick = TimeSpan.FromSeconds(0.15);

    // A fast round, letters the answers fit, no solo bot at a table of one, and the cluster's one secret, by which a
    // member reads the resume key another member issued.
    private static readonly string[] RoundSettings =
    [
        $"--Zeltor:Game:ClockTick={ClockTick:c}", "--Zeltor:Game:Acronyms=BRIM", "--Zeltor:Game:MaxSoloBots=0", SharedSecret,
    ];

    private const string SharedSecret = "--SignIn:Secret=one secret for every member of the test";

    /// <summary>
    /// The first player makes a game room on its member; the others, on theirs, find it in their lists with that
    /// player counted and join; every player sees all of them seated.
    /// </summary>
    private static void OpenTable(Player[] players, ServeProcess[] members, string password = "")
    {
        var (maker, others) = (players[0], players[1..]);
        maker.Client.CreateRoom(new RoomSettings(TableName) { IsGame = true, GroupId = GameVariables.GameRoomsGroup, MaxUsers = 10, Password = password });
        Until(players, () => maker.Table?.Name == TableName, maker.Name + " at the new table", members);
        foreach (var other in others)
            Until(players, () => other.Client.GetRoomByName(TableName)?.UserCount == 1, $"the table in {other.Name}'s list, counting {maker.Name}", members);
        foreach (var other in others)
            other.Client.JoinRoom(other.Client.GetRoomByName(TableName)!, password);
        Until(players, () => players.All(p => p.Seated.SequenceEqual(players.Select(q => q.Name).Order(StringComparer.Ordinal))),
            "every player seeing all of them at the table", members);
    }

    private static bool SameRooms(Player player, Player other) =>
        player.Client.RoomList.Select(r => (r.Id, r.Name)).Order().SequenceEqual(other.Client.RoomList.Select(r => (r.Id, r.Name)).Order());

    /// <summary>Steps every player (and <paramref name="step"/>) until the condition holds; the failure tells where each stood and what the members logged.</summary>
    private static void Until(Player[] players, Func<bool> condition, string what, ServeProcess[] members, TimeSpan? timeout = null, Action? step = null) =>
        Wait.Until(condition, what, () =>
        {
            foreach (var player in players)
                player.Step();
            step?.Invoke();
        }, timeout, () => string.Join("\n", [.. players.Select(p => p.ToString()),
            .. members.Select((m, i) => $"--- member {i + 1}:\n{m.Log}")]));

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

    private static ZeltorClient LoggedIn(int port, string name) => LoggedIn(new ConnectionConfig { Host = "127.0.0.1", Port = port }, name);

    private static ZeltorClient LoggedIn(ConnectionConfig config, string name)
    {
        var client = new ZeltorClient();
        try
        {
            Assert.Null(Login(client, config, name));
            return client;
        }
        catch
        {
            client.Dispose();
            throw;
        }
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

        private ServeProcess(string connectionString, string[] settings)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            string[] arguments =
            [
                Path.Combine(AppContext.BaseDirectory, "brivolt.dll"), "serve", "--data", _data, "--port", "0", "--http-port", "-1",
                "--web-urls", "http://127.0.0.1:0", "--cluster", connectionString, "--silo-port", "0", .. settings,
            ];
            foreach (var argument in arguments)
                start.ArgumentList.Add(argument);
            _process = Process.Start(start)!;
            _process.OutputDataReceived += (_, e) => _log.Enqueue(e.Data ?? "");
            _process.ErrorDataReceived += (_, e) => _log.Enqueue(e.Data ?? "");
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string Log => string.Join("\n", _log);

        public static ServeProcess Start(string connectionString, params string[] settings) => new(connectionString, settings);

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

        /// <summary>SIGTERM, as an operator stops a member, and waits until it has: it hands its rooms and players on first.</summary>
        public void Terminate()
        {
            using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]))
                kill.WaitForExit();
            Assert.True(_process.WaitForExit(30_000), "the member did not stop: " + Log);
        }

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
