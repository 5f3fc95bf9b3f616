using Brivolt.Rules;
using Brivolt.TestSupport;

namespace Brivolt.Bots.Tests;

public class StopTests
{
    // The network goes the moment the runner is done, as when the bots' process ends: only a goodbye already out
    // frees a seat at once, any other end looks like a dropped link and keeps the seat for the hold.
    [Fact]
    public async Task Bots_that_stop_have_said_goodbye_when_the_runner_is_done()
    {
        await using var server = await BotServer.StartAsync();
        await using var proxy = new FaultProxy(server.Port);
        using var ann = Person.LoggedIn(server.Port, "ann");
        var runner = new BotRunner();
        var stats = new BotStats();
        for (var i = 0; i < 6; i++)
            runner.Add(new Bot(new BotOptions { Host = "127.0.0.1", Port = proxy.Port, Room = BotRoomPlan.Join("General (PG)") }, stats));
        ann.Join("General (PG)");
        ann.Until(() => ann.Room.UserList.Count(u => u.Name.StartsWith(SoloPlay.BotPrefix, StringComparison.Ordinal)) == 6, "six bots in the room");

        runner.Dispose();
        proxy.Down();

        ann.Until(() => ann.Room.UserList.Count == 1 && server.Host.Users().Count == 1, "the bots gone");
        Assert.Equal(0, server.Host.KeptSeats);
    }
}
