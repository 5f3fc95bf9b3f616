using System.Diagnostics;
using Zeltor.Client;

namespace Brivolt.Desktop.Tests;

public sealed partial class ClusterServeTests
{
    [Fact]
    public void When_the_member_holding_a_table_is_killed_the_table_comes_back_on_the_oldest_and_the_others_sit_down_and_play_again()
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
        // Bob and cid vote once both their answers are up: ann's will not be, after the kill.
        string[] survivors = ["bob", "cid"];
        using var bob = new Player(LoggedIn(oldestPort, "bob"), "Big Rats In Mud", voteFor: "cid", survivors);
        using var cid = new Player(LoggedIn(third.WaitForPort(), "cid"), "Blue Rivers In May", voteFor: "bob", survivors);
        Player[] players = [ann, bob, cid];
        Player[] table = [bob, cid];
        OpenTable(players, members);
        var id = bob.Table!.Id;

        doomed.Kill();
        var watch = Stopwatch.StartNew();
        // The round in play is lost with its member; the table comes back under its id, and bob and cid sit down again.
        Until(players, () => table.All(p => p.Table?.Id == id && p.Seated.SequenceEqual(survivors)),
            "bob and cid at the table again, made again on the oldest member", members, TimeSpan.FromSeconds(60));
        var seated = watch.Elapsed;
        (string, int)[] scores = [("bob", 1), ("cid", 1)];
        Until(players, () => table.All(p => p.Results?.Rows.Count == 2 && p.Round.Points.SequenceEqual(scores)),
            "a whole new round at the table, bob 1 and cid 1", members, TimeSpan.FromSeconds(60));
        // Ann's link was on the dead member: she resumes on a survivor, her seat at the table gone with it.
        Until(players, () => ann.Resumptions > 0, "ann back through a survivor", members, TimeSpan.FromSeconds(60));
        Assert.NotEqual(id, ann.Table?.Id);
        Assert.All(table, p => Assert.Equal((0, 0), (p.Losses, p.Interruptions)));
        TestContext.Current.SendDiagnosticMessage($"After the kill: bob and cid were at the table again in {seated.TotalSeconds:F1} s.");
    }
}
