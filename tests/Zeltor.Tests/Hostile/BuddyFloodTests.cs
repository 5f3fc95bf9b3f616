using Zeltor.Protocol;

namespace Zeltor.Tests.Hostile;

/// <summary>Buddy messages have a rate per sender, as the room chat has: a flood is refused past it, with the reason.</summary>
public sealed class BuddyFloodTests
{
    [Fact]
    public async Task A_sender_gets_its_burst_then_its_rate_and_the_rest_is_refused()
    {
        await using var server = await TestServer.StartOnFakeClockAsync();
        using var ann = Initialised(server, "ann");
        using var eve = Initialised(server, "eve");
        var flood = Frame.Join([.. Enumerable.Range(0, 30).Select(i => Frame.Encode(new SendBuddyMessageRequest("ann", "flood " + i, new ZObject())))]);

        eve.Write(flood);
        var answers = Answers(eve, 30);
        // The burst is twice the rate (3 a second), as for the room chat.
        Assert.Equal(6, answers.OfType<BuddyMessageEvent>().Count());
        Assert.All(answers.OfType<BuddyErrorMessage>(), e => Assert.Equal("You are sending buddy messages too fast.", e.ErrorMessage));

        server.Advance(TimeSpan.FromSeconds(1));
        eve.Write(flood);
        Assert.Equal(3, Answers(eve, 30).OfType<BuddyMessageEvent>().Count());

        // Ann got the first burst and the three of the next second, nothing more.
        var received = new List<BuddyMessageEvent>();
        while (received.Count < 9)
        {
            if (ann.ReadOne() is BuddyMessageEvent m)
                received.Add(m);
        }
        Assert.Equal(["flood 0", "flood 5", "flood 0", "flood 2"], [received[0].Message, received[5].Message, received[6].Message, received[8].Message]);
    }

    private static List<IMessage> Answers(RawConnection raw, int count)
    {
        var answers = new List<IMessage>();
        while (answers.Count < count)
        {
            var message = raw.ReadOne();
            if (message is BuddyMessageEvent or BuddyErrorMessage)
                answers.Add(message);
        }
        return answers;
    }

    private static RawConnection Initialised(TestServer server, string name)
    {
        var raw = new RawConnection(server.Port);
        raw.Hello();
        raw.Send(new LoginRequest(ProtocolInfo.DefaultZone, name, ""));
        raw.ReadNext<LoginOkMessage>();
        raw.Send(InitBuddyListRequest.Instance);
        raw.ReadNext<BuddyListInitMessage>();
        return raw;
    }
}
