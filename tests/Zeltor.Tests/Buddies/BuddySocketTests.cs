using System.Text;
using Brivolt.SignIn;
using Zeltor.Client;
using Zeltor.Protocol;
using Zeltor.Server.Login;

namespace Zeltor.Tests.Buddies;

/// <summary>The buddy service end to end: real room servers on loopback, real clients.</summary>
public sealed class BuddySocketTests : IDisposable
{
    private static readonly SignInTokens Tokens = new(Encoding.UTF8.GetBytes(TestServer.TestSecret));
    private readonly TempFolder _data = new();
    private readonly List<BuddyClient> _clients = [];

    public void Dispose()
    {
        foreach (var client in _clients)
            client.Dispose();
        _data.Dispose();
    }

    // Names starting "acc" are accounts of the web service; they log in with a sign-in token.
    private Task<TestServer> StartAsync(Action<Zeltor.Server.ZeltorServerOptions>? configure = null) =>
        TestServer.StartAsync(options =>
        {
            options.DataFolder = _data.Path;
            configure?.Invoke(options);
        }, new AccountNames());

    private BuddyClient Join(TestServer server, string name)
    {
        var client = new BuddyClient();
        _clients.Add(client);
        var password = name.StartsWith("acc", StringComparison.Ordinal) ? Tokens.Issue(name, TimeSpan.FromMinutes(5)) : "";
        client.Login(server.Port, name, password);
        client.Buddies.InitBuddyList();
        client.WaitFor(BuddyEvent.BuddyListInit);
        Assert.True(client.Buddies.IsInited);
        return client;
    }

    [Fact]
    public async Task Two_users_see_each_others_presence_and_variables_and_chat_with_the_echo()
    {
        await using var server = await StartAsync();
        var ann = Join(server, "ann");
        var bob = Join(server, "bob");
        Assert.Equal(["Available", "Away", "Occupied"], ann.Buddies.BuddyStates);
        Assert.True(ann.Buddies.MyOnlineState);
        Assert.Equal("Available", ann.Buddies.MyState);

        ann.Buddies.AddBuddy("bob");
        var added = ann.WaitFor(BuddyEvent.BuddyAdd).Params["buddy"].AsBuddy()!;
        Assert.Equal(("bob", true, false, false), (added.Name, added.IsOnline, added.IsBlocked, added.IsTemp));
        Assert.Same(added, ann.Buddies.GetBuddyByName("bob"));

        bob.Buddies.SetBuddyVariables([new("$__BV_NICKNAME__", "Bobby"), new("mood", "sunny"), new("$year", 1990), new("$__BV_STATE__", "Away")]);
        var own = bob.WaitFor(BuddyEvent.BuddyVariablesUpdate);
        Assert.True(own.Params["isItMe"]);
        Assert.Equal(("Bobby", "Away", 1990), (bob.Buddies.MyNickName, bob.Buddies.MyState, bob.Buddies.GetMyVariable("$year")!.GetIntValue()));
        var seen = ann.WaitFor(BuddyEvent.BuddyVariablesUpdate);
        Assert.False(seen.Params["isItMe"]);
        Assert.Equal(("Bobby", "Away", "sunny"), (added.NickName, added.State, added.GetVariable("mood")!.GetStringValue()));

        // Ann writes first: bob does not list her, so she arrives as a temporary buddy before the message.
        ann.Buddies.SendBuddyMessage("hi <b>bob</b>", added, new ZObject { { "recipient", "bob" } });
        var echo = ann.WaitFor(BuddyEvent.BuddyMessage);
        Assert.True(echo.Params["isItMe"]);
        Assert.Equal("bob", echo.Params["data"].AsObject()!.GetString("recipient"));
        var temp = bob.WaitFor(BuddyEvent.BuddyAdd).Params["buddy"].AsBuddy()!;
        Assert.Equal(("ann", true), (temp.Name, temp.IsTemp));
        var received = bob.WaitFor(BuddyEvent.BuddyMessage);
        Assert.False(received.Params["isItMe"]);
        Assert.Equal(("ann", "hi <b>bob</b>"), (received.Params["buddy"].AsBuddy()!.Name, (string)received.Params["message"]));

        bob.Buddies.SendBuddyMessage("hello", temp, new ZObject { { "recipient", "ann" } });
        Assert.Equal("hello", (string)ann.WaitFor(BuddyEvent.BuddyMessage).Params["message"]);
        Assert.Equal("hello", (string)bob.WaitFor(BuddyEvent.BuddyMessage).Params["message"]);

        // Presence: offline, back online, then gone.
        bob.Buddies.GoOnline(false);
        Assert.True(bob.WaitFor(BuddyEvent.BuddyOnlineStateUpdate).Params["isItMe"]);
        Assert.False(bob.Buddies.MyOnlineState);
        ann.WaitFor(BuddyEvent.BuddyOnlineStateUpdate);
        Assert.False(added.IsOnline);
        Assert.Null(added.GetVariable("mood"));
        Assert.Equal(1990, added.GetVariable("$year")!.GetIntValue());

        bob.Buddies.GoOnline(true);
        ann.Until(() => added.IsOnline, "bob back online");
        bob.Client.Disconnect();
        ann.Until(() => !added.IsOnline, "bob gone");
    }

    [Fact]
    public async Task Three_users_block_both_ways_remove_and_hear_from_a_stranger()
    {
        await using var server = await StartAsync();
        var ann = Join(server, "ann");
        var bob = Join(server, "bob");
        var cid = Join(server, "cid");
        ann.Buddies.AddBuddy("bob");
        ann.WaitFor(BuddyEvent.BuddyAdd);
        bob.Buddies.AddBuddy("ann");
        var annSeenByBob = bob.WaitFor(BuddyEvent.BuddyAdd).Params["buddy"].AsBuddy()!;

        ann.Buddies.BlockBuddy("bob", true);
        Assert.True(ann.WaitFor(BuddyEvent.BuddyBlock).Params["buddy"].AsBuddy()!.IsBlocked);
        bob.WaitFor(BuddyEvent.BuddyOnlineStateUpdate);
        Assert.False(annSeenByBob.IsOnline);

        ann.Buddies.SendBuddyMessage("x", ann.Buddies.GetBuddyByName("bob"));
        Assert.Equal("You have blocked bob.", (string)ann.WaitFor(BuddyEvent.BuddyError).Params["errorMessage"]);
        bob.Buddies.SendBuddyMessage("x", annSeenByBob);
        Assert.Equal("ann is not online.", (string)bob.WaitFor(BuddyEvent.BuddyError).Params["errorMessage"]);

        // Bob blocks back; ann unblocks: bob still sees her offline, as he blocks her now.
        bob.Buddies.BlockBuddy("ann", true);
        bob.WaitFor(BuddyEvent.BuddyBlock);
        ann.Buddies.BlockBuddy("bob", false);
        ann.WaitFor(BuddyEvent.BuddyBlock);
        bob.WaitFor(BuddyEvent.BuddyOnlineStateUpdate);
        Assert.True(annSeenByBob.IsOnline);
        ann.Buddies.SendBuddyMessage("x", ann.Buddies.GetBuddyByName("bob"));
        Assert.Equal("bob is not online.", (string)ann.WaitFor(BuddyEvent.BuddyError).Params["errorMessage"]);

        // A stranger's message lists them as a temporary buddy; adding them makes them permanent.
        cid.Buddies.SendBuddyMessage("hey ann", "ann", new ZObject { { "recipient", "ann" } });
        var stranger = ann.WaitFor(BuddyEvent.BuddyAdd).Params["buddy"].AsBuddy()!;
        Assert.Equal(("cid", true), (stranger.Name, stranger.IsTemp));
        Assert.Equal("hey ann", (string)ann.WaitFor(BuddyEvent.BuddyMessage).Params["message"]);
        Assert.Equal(["bob", "cid"], ann.Buddies.BuddyList.Select(b => b.Name));
        ann.Buddies.AddBuddy("cid");
        ann.WaitFor(BuddyEvent.BuddyAdd);
        Assert.False(stranger.IsTemp);

        ann.Buddies.RemoveBuddy("bob");
        Assert.Equal("bob", ann.WaitFor(BuddyEvent.BuddyRemove).Params["buddy"].AsBuddy()!.Name);
        Assert.Equal(["cid"], ann.Buddies.BuddyList.Select(b => b.Name));
    }

    [Fact]
    public async Task Account_lists_and_dollar_variables_outlast_a_reconnect_and_a_server_restart_but_plain_names_do_not()
    {
        await using (var server = await StartAsync())
        {
            var ann = Join(server, "accAnn");
            var bob = Join(server, "accBob");
            var lou = Join(server, "lou");
            bob.Buddies.SetBuddyVariables([new("$__BV_NICKNAME__", "Bobby"), new("mood", "sunny")]);
            bob.WaitFor(BuddyEvent.BuddyVariablesUpdate);
            foreach (var name in new[] { "accBob", "ghost" })
            {
                ann.Buddies.AddBuddy(name);
                ann.WaitFor(BuddyEvent.BuddyAdd);
            }
            ann.Buddies.BlockBuddy("ghost", true);
            ann.WaitFor(BuddyEvent.BuddyBlock);
            ann.Buddies.SetBuddyVariables([new("$year", 2001), new("mood", "grey"), new("$__BV_STATE__", "Occupied")]);
            ann.WaitFor(BuddyEvent.BuddyVariablesUpdate);
            lou.Buddies.AddBuddy("accAnn");
            lou.WaitFor(BuddyEvent.BuddyAdd);

            ann.Client.Disconnect();
            ann.WaitFor(ZeltorEvent.ConnectionLost);
            ann = Join(server, "accAnn");
            AssertAnnKept(ann, bobOnline: true);

            lou.Client.Disconnect();
            lou.WaitFor(ZeltorEvent.ConnectionLost);
            Assert.Empty(Join(server, "lou").Buddies.BuddyList);
        }

        await using (var restarted = await StartAsync())
        {
            var ann = Join(restarted, "accAnn");
            AssertAnnKept(ann, bobOnline: false);
            Assert.Empty(Join(restarted, "lou").Buddies.BuddyList);
        }

        static void AssertAnnKept(BuddyClient ann, bool bobOnline)
        {
            var buddies = ann.Buddies;
            Assert.Equal([("accBob", false), ("ghost", true)], buddies.BuddyList.Select(b => (b.Name, b.IsBlocked)));
            Assert.Equal(2001, buddies.GetMyVariable("$year")!.GetIntValue());
            Assert.Null(buddies.GetMyVariable("mood"));
            Assert.Equal("Occupied", buddies.MyState);
            var bob = buddies.GetBuddyByName("accBob")!;
            Assert.Equal((bobOnline, "Bobby"), (bob.IsOnline, bob.NickName));
            Assert.Equal(bobOnline, bob.ContainsVariable("mood"));
        }
    }

    [Fact]
    public async Task Refused_requests_answer_with_a_buddy_error_and_keep_the_connection()
    {
        await using var server = await StartAsync(options => options.Buddies.MaxBuddies = 1);
        var ann = new BuddyClient();
        _clients.Add(ann);
        ann.Login(server.Port, "ann");

        ann.Buddies.AddBuddy("bob");
        Assert.Equal("The buddy list is not initialised.", Error(ann));
        ann.Buddies.InitBuddyList();
        ann.WaitFor(BuddyEvent.BuddyListInit);

        (Action Request, string Text)[] cases =
        [
            (() => ann.Buddies.AddBuddy("ANN"), "You cannot add yourself as a buddy."),
            (() => ann.Buddies.AddBuddy(""), "A buddy name cannot be empty."),
            (() => ann.Buddies.RemoveBuddy("zed"), "zed is not in your buddy list."),
            (() => ann.Buddies.SetBuddyVariables([new("$__BV_STATE__", "Asleep")]), "The buddy state must be one of: Available, Away, Occupied."),
            (() => ann.Client.Send(new UnknownBuddyRequest((MessageType)0x0650)), "Unknown buddy request 0x0650."),
        ];
        foreach (var (request, text) in cases)
        {
            request();
            Assert.Equal(text, Error(ann));
        }

        ann.Buddies.AddBuddy("bob");
        ann.WaitFor(BuddyEvent.BuddyAdd);
        ann.Buddies.AddBuddy("cid");
        Assert.Equal("Your buddy list is full (limit: 1).", Error(ann));
        Assert.True(ann.Client.IsConnected);

        static string Error(BuddyClient client) => client.WaitFor(BuddyEvent.BuddyError).Params["errorMessage"];
    }

    private sealed class AccountNames : IAccountDirectory
    {
        public Task<bool?> IsAccountAsync(string name, CancellationToken cancellationToken) =>
            Task.FromResult<bool?>(name.StartsWith("acc", StringComparison.OrdinalIgnoreCase));
    }
}
