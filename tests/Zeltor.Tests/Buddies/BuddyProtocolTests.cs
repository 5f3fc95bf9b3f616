using Zeltor.Protocol;

namespace Zeltor.Tests.Buddies;

public sealed class BuddyProtocolTests
{
    private static readonly BuddyData Bob = new(
        "bob", "Bobby", IsOnline: true, IsBlocked: false, IsTemp: true, "Away",
        [new("$year", VarValue.FromInt(1990)), new("mood", VarValue.FromString("ok")), new("gone", VarValue.Null)]);

    public static TheoryData<IMessage> Messages() =>
    [
        InitBuddyListRequest.Instance,
        new AddBuddyRequest("bob"),
        new RemoveBuddyRequest("bob"),
        new BlockBuddyRequest("bob", true),
        new GoOnlineRequest(false),
        new SetBuddyVariablesRequest([new("$year", VarValue.FromInt(2001)), new("mood", VarValue.Null)]),
        new SendBuddyMessageRequest("bob", "hi ✅", new ZObject { { "recipient", "bob" } }),
        new BuddyListInitMessage(Bob with { IsTemp = false, NickName = null }, [Bob, Bob with { Name = "cid", State = null }], ["Available", "Away", "Occupied"]),
        new BuddyListPartMessage([Bob, Bob with { Name = "dan" }]),
        new BuddyOnlineStateUpdateMessage(Bob, true),
        new BuddyVariablesUpdateMessage(Bob, false),
        new BuddyAddMessage(Bob),
        new BuddyRemoveMessage(Bob),
        new BuddyBlockMessage(Bob with { IsBlocked = true }),
        new BuddyMessageEvent(Bob, true, "hello", new ZObject { { "recipient", "bob" }, { "n", 3 } }),
        new BuddyErrorMessage("bob is not online."),
    ];

    [Theory]
    [MemberData(nameof(Messages))]
    public void Every_buddy_message_survives_the_wire(IMessage message)
    {
        var decoded = Decode(Frame.Encode(message));

        Assert.Equal(message.GetType(), decoded.GetType());
        // Records compare lists by reference, so compare what the wire carries.
        Assert.Equal(Frame.Encode(message), Frame.Encode(decoded));
    }

    [Fact]
    public void Unknown_buddy_flags_are_refused()
    {
        var bytes = Frame.Encode(new BuddyAddMessage(Bob with { Variables = [] }));
        // Flags follow the name ("bob") and the nick name (flag byte, "Bobby").
        var flagsAt = 4 + 2 + 1 + 3 + 1 + 1 + 5;
        Assert.Equal(5, bytes[flagsAt]);
        bytes[flagsAt] = 8;

        Assert.Throws<ProtocolException>(() => Decode(bytes));
    }

    private static IMessage Decode(byte[] frame)
    {
        var catalog = new MessageCatalog();
        BuddyMessages.Register(catalog);
        return catalog.Decode(frame.AsMemory(4));
    }
}
