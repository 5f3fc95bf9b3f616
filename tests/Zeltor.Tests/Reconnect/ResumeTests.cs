using Brivolt.TestSupport;
using Zeltor.Client;
using Zeltor.Protocol;

namespace Zeltor.Tests;

/// <summary>
/// A dropped link and the seat the server keeps: the client goes through a fault proxy, the server runs on a fake
/// clock with one-second rounds ticks, so a 30-second hold takes no time.
/// </summary>
public sealed class ResumeTests
{
    private static readonly TimeSpan Second = TimeSpan.FromSeconds(1);
    private const string GameRoom = "General (PG)";

    private sealed class Table : IAsyncDisposable
    {
        private Table(TestServer server, FaultProxy proxy, TestClient ann, TestClient bob)
        {
            (Server, Proxy, Ann, Bob) = (server, proxy, ann, bob);
        }

        public TestServer Server { get; }

        public FaultProxy Proxy { get; }

        /// <summary>Plays through the proxy.</summary>
        public TestClient Ann { get; }

        /// <summary>Plays on a direct link and watches.</summary>
        public TestClient Bob { get; }

        public Room BobsView => Bob.Client.LastJoinedRoom!;

        public static async Task<Table> StartAsync()
        {
            var server = await TestServer.StartOnFakeClockAsync(o =>
            {
                o.Game.ClockTick = Second;
                o.Game.Acronyms = "ANN";
            });
            var proxy = new FaultProxy(server.Port);
            var ann = new TestClient();
            ann.Login(proxy.Port, "ann");
            ann.JoinByName(GameRoom);
            var bob = TestClient.In(server, "bob", GameRoom);
            bob.Until(() => bob.Client.LastJoinedRoom!.GetUserByName("ann") is not null, "ann in bob's room");
            return new Table(server, proxy, ann, bob);
        }

        /// <summary>Cuts ann's link and waits until both sides know: ann reconnecting, bob seeing her away.</summary>
        public void CutAnn()
        {
            Proxy.Down();
            Ann.WaitFor(ZeltorEvent.ConnectionInterrupted);
            Bob.Until(() => BobsView.GetUserByName("ann")?.IsAway == true, "ann away");
        }

        public bool ServerHas(string name) => Server.Host.Users().Any(u => u.Name == name);

        public async ValueTask DisposeAsync()
        {
            Ann.Dispose();
            Bob.Dispose();
            await Proxy.DisposeAsync();
            await Server.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_cut_while_writing_and_back_within_five_seconds_keeps_the_answer_the_points_and_the_seat()
    {
        await using var t = await Table.StartAsync();
        t.Server.Advance(Second, 6);
        t.Bob.Until(() => t.BobsView.GetVariable("TheClock")!.GetIntValue() == 84, "the writing phase");
        t.Ann.Client.SetRoomVariables([new("V1Owner", "ann"), new("Variable1", "Always Near Nice")]);
        t.Bob.Until(() => t.BobsView.GetVariable("Variable1")?.GetStringValue() == "Always Near Nice", "ann's answer");

        t.CutAnn();
        t.Bob.Client.SendPublicMessage("where did ann go");
        t.Bob.Until(() => t.Bob.Of(ZeltorEvent.PublicMessage).Any(), "bob's line");
        t.Server.Advance(Second, 5);
        Assert.True(t.ServerHas("ann"));
        t.Proxy.Up();
        t.Ann.WaitFor(ZeltorEvent.ConnectionResumed);

        var room = t.Ann.Client.LastJoinedRoom!;
        Assert.True(t.Ann.Client.IsConnected);
        Assert.Equal("ann", t.Ann.Client.MySelf!.Name);
        Assert.Equal("Always Near Nice", room.GetVariable("Variable1")!.GetStringValue());
        Assert.Equal(0, room.GetVariable("PNTZ_ann")!.GetIntValue());
        Assert.Equal(79, room.GetVariable("TheClock")!.GetIntValue());
        Assert.Contains(t.Ann.Of(ZeltorEvent.PublicMessage), e => e.Params["message"].AsString() == "where did ann go");
        // The scene saw no loss and no new join: the room changed under it.
        var sinceCut = t.Ann.Events.Skip(t.Ann.Events.FindIndex(e => e.Type == ZeltorEvent.ConnectionInterrupted)).ToList();
        Assert.DoesNotContain(sinceCut, e => e.Type is ZeltorEvent.ConnectionLost or ZeltorEvent.RoomJoin);
        t.Bob.Until(() => t.BobsView.GetUserByName("ann")?.IsAway == false, "ann back");
        Assert.DoesNotContain(t.Bob.Of(ZeltorEvent.UserExitRoom), e => e.Params["user"].AsUser()?.Name == "ann");

        // The seat is live again: a new line goes both ways, and the next drop resumes with the new key.
        t.Ann.Client.SendPublicMessage("back");
        t.Bob.Until(() => t.Bob.Of(ZeltorEvent.PublicMessage).Any(e => e.Params["message"].AsString() == "back"), "ann's line");
        t.CutAnn();
        t.Proxy.Up();
        t.Ann.WaitFor(ZeltorEvent.ConnectionResumed);
    }

    [Fact]
    public async Task A_cut_past_the_hold_frees_the_seat_as_a_leave_and_reports_the_lost_connection()
    {
        await using var t = await Table.StartAsync();
        t.CutAnn();
        t.Server.Advance(Second, 31);
        t.Bob.Until(() => t.BobsView.GetUserByName("ann") is null, "ann's leave");
        Assert.False(t.BobsView.ContainsVariable("PNTZ_ann"));
        Assert.False(t.ServerHas("ann"));

        t.Proxy.Up();
        var lost = t.Ann.WaitFor(ZeltorEvent.ConnectionLost);
        Assert.Equal("unknown", lost.Params["reason"].AsString());
        Assert.Equal("This resume key has expired: the seat was given up.", lost.Params["message"].AsString());
        Assert.Null(t.Ann.Client.MySelf);
        Assert.Empty(t.Ann.Client.JoinedRooms);

        // The name is free again.
        using var again = TestClient.In(t.Server, "ann", GameRoom);
    }

    [Theory]
    [InlineData("kick")]
    [InlineData("ban")]
    public async Task A_kick_or_a_ban_while_away_ends_the_seat_at_once(string reason)
    {
        await using var t = await Table.StartAsync();
        t.CutAnn();
        if (reason == "kick")
            Assert.True(t.Server.Host.Kick("ann"));
        else
            t.Server.Host.Ban("ann", TimeSpan.FromMinutes(5));
        t.Bob.Until(() => t.BobsView.GetUserByName("ann") is null, "ann's leave");
        Assert.False(t.BobsView.ContainsVariable("PNTZ_ann"));
        Assert.False(t.ServerHas("ann"));

        t.Proxy.Up();
        var lost = t.Ann.WaitFor(ZeltorEvent.ConnectionLost);
        Assert.Equal(reason, lost.Params["reason"].AsString());
    }

    [Fact]
    public async Task Another_users_key_a_used_key_an_expired_key_and_an_unknown_key_are_refused_and_change_nothing()
    {
        await using var server = await TestServer.StartOnFakeClockAsync();
        using var carl = TestClient.In(server, "carl");
        var annsKey = LoginRaw(server, "ann", out var annsLink);
        annsLink.Dispose();
        carl.Until(() => server.Host.KeptSeats == 1, "ann's seat kept");

        using var resumer = Hello(server);
        Assert.Equal("This resume key is not known.", Refusal(resumer, "ann", "no-such-key"));
        Assert.Equal("This resume key belongs to another user.", Refusal(resumer, "carl", annsKey));

        // Refused twice, the seat is still ann's and the connection still may resume.
        resumer.Send(new ResumeRequest(ProtocolInfo.DefaultZone, "ann", annsKey));
        Assert.Equal("ann", resumer.ReadNext<ResumeOkMessage>().Me.Name);
        var newKey = resumer.ReadNext<ResumeKeyMessage>().Key;

        using var late = Hello(server);
        Assert.Equal("This resume key has already been used.", Refusal(late, "ann", annsKey));
        Assert.Contains(server.Host.Users(), u => u.Name == "ann");

        resumer.Dispose();
        carl.Until(() => server.Host.KeptSeats == 1, "ann's seat kept again");
        server.Advance(Second, 31);
        using var later = Hello(server);
        Assert.Equal("This resume key has expired: the seat was given up.", Refusal(later, "ann", newKey));
        Assert.DoesNotContain(server.Host.Users(), u => u.Name == "ann");
        Assert.Contains(server.Host.Users(), u => u.Name == "carl");
    }

    private static RawConnection Hello(TestServer server)
    {
        var raw = new RawConnection(server.Port);
        raw.Hello();
        raw.ReadNext<WelcomeMessage>();
        return raw;
    }

    private static string LoginRaw(TestServer server, string name, out RawConnection link)
    {
        link = Hello(server);
        link.Send(new LoginRequest(ProtocolInfo.DefaultZone, name, ""));
        return link.ReadNext<ResumeKeyMessage>().Key;
    }

    private static string Refusal(RawConnection raw, string name, string key)
    {
        raw.Send(new ResumeRequest(ProtocolInfo.DefaultZone, name, key));
        return raw.ReadNext<ResumeErrorMessage>().ErrorMessage;
    }
}
