using System.Diagnostics;
using Zeltor.Client;

namespace Brivolt.Desktop.Tests;

public sealed partial class ClusterServeTests
{
    [Fact]
    public void When_the_member_holding_a_table_is_killed_the_table_comes_back_on_the_oldest_and_all_its_players_sit_down_and_play_again()
    {
        using var database = Database();
        // Started and serving before the others: the oldest member, which makes a dead member's rooms again.
        using var oldest = ServeProcess.Start(database.ConnectionString, RoundSettings);
        var oldestPort = oldest.WaitForPort();
        using var doomed = ServeProcess.Start(database.ConnectionString, RoundSettings);
        using var third = ServeProcess.Start(database.ConnectionString, RoundSettings);
        ServeProcess[] members = [oldest, doomed, third];
        Assert.True(ServerAddresses.TryParse($"127.0.0.1:{doomed.WaitForPort()},127.0.0.1:{third.WaitForPort()}", "addresses", out var annAddresses, out _));
        // Ann starts on the member to be killed, and makes the table there.
        using var ann = new Player(LoggedIn(new ConnectionConfig { Addresses = annAddresses, Random = new FirstPick() }, "ann"), "Bold Red Ink Marks", voteFor: null, TableNames);
        // Bob and cid vote once both their answers are up: ann's may be missing while she comes back after the kill.
        string[] survivors = ["bob", "cid"];
        using var bob = new Player(LoggedIn(oldestPort, "bob"), "Big Rats In Mud", voteFor: "cid", survivors);
        using var cid = new Player(LoggedIn(third.WaitForPort(), "cid"), "Blue Rivers In May", voteFor: "bob", survivors);
        Player[] players = [ann, bob, cid];
        Player[] table = [bob, cid];
        // A table with a password: it comes back with it, and its players need not give it again.
        OpenTable(players, members, password: "only friends");
        var id = bob.Table!.Id;

        doomed.Kill();
        var watch = Stopwatch.StartNew();
        // The round in play is lost with its member; the table comes back under its id, and bob and cid sit down again.
        Until(players, () => table.All(p => p.Joins == 2 && p.Table?.Id == id && survivors.All(p.Seated.Contains)),
            "bob and cid at the table again, made again on the oldest member", members, TimeSpan.FromSeconds(60));
        var seated = watch.Elapsed;
        // Ann's link was on the dead member: she resumes on a survivor, and sits down at the table again there.
        Until(players, () => ann.Resumptions > 0 && ann.Joins == 2 && players.All(p => p.Table?.Id == id && p.Seated.SequenceEqual(TableNames) && p.Table.UserList.All(u => !u.IsAway)),
            "ann back through a survivor, at the table again, none away", members, TimeSpan.FromSeconds(60));
        var annBack = watch.Elapsed;
        Until(players, () => players.All(p => p.Results?.Rows.Count == 3 && p.Results.Rows.SequenceEqual(ann.Results!.Rows) && p.Round.Points.SequenceEqual(ann.Round.Points)),
            "a round at the table with all three answers, the same results and points for all", members, TimeSpan.FromSeconds(60));
        Assert.All(players, p => Assert.Equal(0, p.Losses));
        Assert.All(table, p => Assert.Equal(0, p.Interruptions));
        // Nobody else gets in without the password.
        using var dan = LoggedIn(third.WaitForPort(), "dan");
        var refusals = new List<string>();
        dan.AddEventListener(ZeltorEvent.RoomJoinError, e => refusals.Add(e.Params[EventParam.ErrorMessage].AsString()));
        dan.JoinRoom(id, "any friends");
        Until(players, () => refusals.Count > 0, "dan's join with a wrong password answered", members, step: dan.ProcessEvents);
        Assert.Equal(["The password of this room is not right."], refusals);
        TestContext.Current.SendDiagnosticMessage($"After the kill: bob and cid were at the table again in {seated.TotalSeconds:F1} s, ann in {annBack.TotalSeconds:F1} s.");
    }

    [Fact]
    public void When_the_member_holding_a_table_stops_the_round_goes_on_at_another_and_its_players_come_back_to_their_seats()
    {
        using var database = Database();
        using var oldest = ServeProcess.Start(database.ConnectionString, RoundSettings);
        var oldestPort = oldest.WaitForPort();
        using var leaving = ServeProcess.Start(database.ConnectionString, RoundSettings);
        using var third = ServeProcess.Start(database.ConnectionString, RoundSettings);
        ServeProcess[] members = [oldest, leaving, third];
        Assert.True(ServerAddresses.TryParse($"127.0.0.1:{leaving.WaitForPort()},127.0.0.1:{third.WaitForPort()}", "addresses", out var annAddresses, out _));
        using var ann = new Player(LoggedIn(new ConnectionConfig { Addresses = annAddresses, Random = new FirstPick() }, "ann"), "Bold Red Ink Marks", voteFor: "bob", TableNames);
        using var bob = new Player(LoggedIn(oldestPort, "bob"), "Big Rats In Mud", voteFor: "cid", TableNames);
        using var cid = new Player(LoggedIn(third.WaitForPort(), "cid"), "Blue Rivers In May", voteFor: "bob", TableNames);
        Player[] players = [ann, bob, cid];
        OpenTable(players, members);
        var id = ann.Table!.Id;
        Until(players, () => players.All(p => TableNames.All(p.HasAnswerFrom)), "the three answers on every player's board", members);

        // The table's member stops: the table, round and all, goes on at the oldest; ann's client resumes elsewhere.
        leaving.Terminate();
        (string, int)[] scores = [("bob", 2), ("cid", 1), ("ann", 0)];
        Until(players, () => ann.Resumptions > 0 && ann.Joins == 2 && players.All(p => p.Table?.Id == id && p.Results?.Rows.Count == 3 && p.Round.Points.SequenceEqual(scores)),
            "the round's end for all three at the same table, ann back in her seat: bob 2, cid 1, ann 0", members, TimeSpan.FromSeconds(60));
        Assert.All(players, p => Assert.Equal(ann.Results!.Rows, p.Results!.Rows));
        Assert.All([bob, cid], p => Assert.Equal((0, 0), (p.Losses, p.Interruptions)));
        Assert.Equal(0, ann.Losses);
    }
}
