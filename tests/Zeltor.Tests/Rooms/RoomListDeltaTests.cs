using Brivolt.TestSupport;
using Microsoft.Extensions.Time.Testing;
using Zeltor.Protocol;
using Zeltor.Server.Zones;

namespace Zeltor.Tests.Rooms;

/// <summary>The zone's room-list deltas: how long they gather in a big zone, and that slices keep every user's deltas in order.</summary>
public sealed class RoomListDeltaTests
{
    [Theory]
    [InlineData(10, 50)]
    [InlineData(1_000, 50)]
    [InlineData(10_000, 500)]
    [InlineData(20_000, 1_000)]
    public void The_window_grows_only_where_the_zone_would_pass_its_frames_a_second(int users, int expectedMilliseconds) =>
        Assert.Equal(TimeSpan.FromMilliseconds(expectedMilliseconds), ZoneBroadcaster.WindowFor(users, TimeSpan.FromMilliseconds(50), 20_000));

    [Fact]
    public async Task Every_user_gets_each_delta_once_and_in_order_though_they_go_out_in_slices()
    {
        var time = new FakeTimeProvider();
        using var zone = new Zone("Big zone", TimeSpan.FromMilliseconds(50), 1_000_000, 64 * 1024, time);
        var links = new List<RecordingLink>();
        for (var i = 0; i < 3 * ZoneBroadcaster.SliceUsers + 7; i++)
        {
            var link = new RecordingLink();
            Assert.Null(zone.TryAddUser(new ServerUser(i + 1, "u" + i, link, zone, isGuest: false, chatRate: 3, time)));
            links.Add(link);
        }

        // The first user's link holds the addition's first slice until the removal's window has closed.
        using var held = new SemaphoreSlim(0);
        using var release = new ManualResetEventSlim();
        links[0].BeforeSend = () =>
        {
            links[0].BeforeSend = null;
            held.Release();
            release.Wait(TimeSpan.FromSeconds(20));
        };
        zone.Broadcaster.RoomAdded(new RoomData(7, "ann's game", "games", true, false, false, 1, 10, 0, 0));
        zone.Broadcaster.Flush();
        Assert.True(await held.WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken));
        zone.Broadcaster.RoomRemoved(7);
        zone.Broadcaster.Flush();
        release.Set();

        // The counts are asserted below, with what each link holds.
        await Wait.TryAsync(() => links.All(l => l.Received.Count >= 2), () => time.Advance(TimeSpan.FromMilliseconds(50)),
            TimeSpan.FromSeconds(20), TimeSpan.FromMilliseconds(5), TestContext.Current.CancellationToken);
        foreach (var link in links)
        {
            var deltas = link.Of<ZoneRoomsUpdateMessage>().ToList();
            Assert.Equal(2, deltas.Count);
            Assert.Equal(7, Assert.Single(deltas[0].Added).Id);
            Assert.Equal([7], deltas[1].Removed);
        }
    }
}
