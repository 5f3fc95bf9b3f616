using Zeltor.Protocol;
using Zeltor.Server.Buddies;
using static Zeltor.Tests.Buddies.BuddyDeliveries;

namespace Zeltor.Tests.Buddies;

/// <summary>
/// The buddy service over a real store: what one call writes, a new store instance on the same data (a restart,
/// or another member) reads. Each store form runs every case through its own subclass.
/// </summary>
public abstract class BuddyServiceTests : IDisposable
{
    protected const string Zone = "Brivolt Beta 1";
    private readonly List<IBuddyStore> _stores = [];

    public virtual void Dispose()
    {
        foreach (var store in _stores)
            store.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A new store instance on this test's data.</summary>
    private protected abstract IBuddyStore OpenStore();

    private protected IBuddyStore NewStore()
    {
        var store = OpenStore();
        _stores.Add(store);
        return store;
    }

    private protected BuddyService NewService(BuddyOptions? options = null) => new(Zone, NewStore(), options);

    [Fact]
    public void The_store_keeps_zones_apart_keeps_values_exact_and_an_update_keeps_the_order()
    {
        var store = NewStore();
        store.SaveUser(Zone, "Ann", isOnline: false);
        store.SaveEntry(Zone, "Ann", "Zoe", isBlocked: false);
        store.SaveEntry(Zone, "ann", "Bob", isBlocked: false);
        store.SaveEntry(Zone, "ANN", "bob", isBlocked: true);
        store.SaveVariables(Zone, "Ann",
        [
            new("$min", VarValue.FromInt(int.MinValue)),
            new("$tiny", VarValue.FromDouble(double.Epsilon)),
            new("$no", VarValue.FromBool(false)),
            new("$empty", VarValue.FromString("")),
            new("$text", VarValue.FromString("héllo 🗳 'quote\" -- ;\0end")),
        ]);
        store.SaveVariables(Zone, "ann", [new("$min", VarValue.FromInt(int.MaxValue)), new("$no", VarValue.Null), new("$gone", VarValue.Null)]);
        store.SaveUser("Other zone", "ann", isOnline: true);

        var ann = NewStore().Load(Zone, "aNN");

        Assert.NotNull(ann);
        Assert.False(ann.IsOnline);
        Assert.Equal([new("Zoe", false), new StoredBuddyEntry("Bob", true)], ann.Buddies);
        Assert.Equal(["$min", "$tiny", "$empty", "$text"], ann.Variables.Select(v => v.Name));
        Assert.Equal(int.MaxValue, ann.Variables[0].Value.AsInt);
        Assert.Equal(double.Epsilon, ann.Variables[1].Value.AsDouble);
        Assert.Equal((VarType.String, ""), (ann.Variables[2].Value.Type, ann.Variables[2].Value.Text));
        Assert.Equal("héllo 🗳 'quote\" -- ;\0end", ann.Variables[3].Value.Text);
        var other = NewStore().Load("Other zone", "ann");
        Assert.NotNull(other);
        Assert.Equal((true, 0, 0), (other.IsOnline, other.Buddies.Count, other.Variables.Count));
        Assert.Null(store.Load(Zone, "bob"));
    }

    [Fact]
    public void The_batch_read_of_variables_answers_each_known_name_as_asked_with_what_a_load_reads()
    {
        var store = NewStore();
        store.SaveUser(Zone, "Ann", isOnline: false);
        store.SaveVariables(Zone, "Ann",
        [
            new("$year", VarValue.FromInt(1990)),
            new("$pi", VarValue.FromDouble(3.5)),
            new("$text", VarValue.FromString("héllo\0end")),
            new("$ok", VarValue.FromBool(true)),
        ]);
        store.SaveVariables(Zone, "ann", [new("$year", VarValue.FromInt(1991)), new("$pi", VarValue.Null)]);
        store.SaveUser(Zone, "Bob", isOnline: true);
        store.SaveUser("Other zone", "cid", isOnline: true);
        store.SaveVariables("Other zone", "cid", [new("$year", VarValue.FromInt(2000))]);
        // Known names far apart in a long request, so a store that splits one reads them in different statements.
        var many = Enumerable.Range(0, 1200).Select(i => i switch { 0 => "ANN", 1199 => "bob", _ => $"nobody{i}" }).ToArray();

        var reader = NewStore();
        var ann = reader.Load(Zone, "ann")!.Variables;
        Assert.Equal(["$year", "$text", "$ok"], ann.Select(v => v.Name));
        foreach (var (asked, expected) in new (string[], (string Name, IReadOnlyList<BuddyVariableData> Variables)[])[]
                 {
                     // Bob is known without variables; cid is in another zone; nobody is not known.
                     (["aNN", "BOB", "cid", "nobody"], [("aNN", ann), ("BOB", [])]),
                     (["ann", "Ann"], [("ann", ann)]),
                     ([], []),
                     (many, [("ANN", ann), ("bob", [])]),
                 })
        {
            var read = reader.LoadVariables(Zone, asked);

            Assert.Equal(expected.Select(e => e.Name), read.Keys.Order(StringComparer.OrdinalIgnoreCase));
            foreach (var (name, variables) in expected)
                Assert.Equal(variables, read[name.ToLowerInvariant()]);
        }
    }

    [Fact]
    public void An_init_reads_the_kept_variables_of_all_its_offline_buddies_in_one_store_call()
    {
        var service = NewService();
        service.Init("ann", true);
        string[] offline = ["b0", "b1", "b2", "b3", "b4", "b5"];
        for (var i = 0; i < offline.Length; i++)
        {
            service.Init(offline[i], true);
            service.SetVariables(offline[i], [new("$year", VarValue.FromInt(1990 + i)), new("mood", VarValue.FromString("gone"))]);
            service.Leave(offline[i]);
            service.Add("ann", offline[i]);
        }
        service.Init("Guest_7", false);
        service.Add("ann", "Guest_7");
        service.Leave("Guest_7");
        service.Add("ann", "never");
        service.Add("ann", "cid");

        var spy = new CountingStore(NewStore());
        var restarted = new BuddyService(Zone, spy);
        restarted.Init("cid", true);
        spy.Loads.Clear();
        var init = Only<BuddyListInitMessage>(restarted.Init("ann", true), "ann");
        var again = Only<BuddyListInitMessage>(restarted.Init("ann", true), "ann");

        // The guest is never stored and cid is here: neither is read; a name never seen is asked for.
        Assert.Equal(["ann"], spy.Loads);
        Assert.Equal([[.. offline, "never"], [.. offline, "never"]], spy.VariableReads);
        foreach (var list in new[] { init.Buddies, again.Buddies })
        {
            Assert.Equal([.. offline, "Guest_7", "never", "cid"], list.Select(b => b.Name));
            Assert.Equal(offline.Select((_, i) => 1990 + i), list.Take(offline.Length).Select(b => Value(b, "$year").AsInt));
            Assert.All(list.Take(offline.Length), b => Assert.Equal(("Available", false), (b.State, b.IsOnline)));
            Assert.DoesNotContain(list, b => Names(b).Contains("mood"));
            Assert.Equal(["Guest_7", "never"], list.Where(b => b.Variables.Count == 0).Select(b => b.Name));
            Assert.True(list[^1].IsOnline);
        }
    }

    [Fact]
    public void Init_gives_a_new_user_an_online_available_profile_an_empty_list_and_the_states()
    {
        var service = NewService();

        var init = Assert.IsType<BuddyListInitMessage>(Assert.Single(service.Init("ann", true)).Message);

        Assert.True(init.Me.IsOnline);
        Assert.Equal("Available", init.Me.State);
        Assert.Null(init.Me.NickName);
        Assert.Empty(init.Buddies);
        Assert.Equal(["Available", "Away", "Occupied"], init.States);
        Assert.True(service.IsInitialised("ann"));
    }

    [Fact]
    public void Adding_lists_a_buddy_who_is_offline_and_adding_again_only_refreshes()
    {
        var service = NewService();
        service.Init("ann", true);

        var added = Only<BuddyAddMessage>(service.Add("ann", "bob"), "ann");
        Assert.Equal(("bob", false, false, false), (added.Buddy.Name, added.Buddy.IsOnline, added.Buddy.IsBlocked, added.Buddy.IsTemp));

        Only<BuddyAddMessage>(service.Add("ann", "bob"), "ann");
        var init = Only<BuddyListInitMessage>(service.Init("ann", true), "ann");
        Assert.Equal(["bob"], init.Buddies.Select(b => b.Name));
    }

    [Theory]
    [InlineData("ann", "You cannot add yourself as a buddy.")]
    [InlineData("", "A buddy name cannot be empty.")]
    [InlineData("third", "Your buddy list is full (limit: 2).")]
    [InlineData("bob ", "The buddy name must not begin or end with a space.")]
    [InlineData("a\u0007b", "The buddy name contains a character that is not allowed.")]
    public void Add_refusals_carry_a_text_and_change_nothing(string name, string error)
    {
        var service = NewService(new BuddyOptions { MaxBuddies = 2 });
        service.Init("ann", true);
        service.Add("ann", "bob");
        service.Add("ann", "cid");

        Assert.Equal(error, Only<BuddyErrorMessage>(service.Add("ann", name), "ann").ErrorMessage);
        Assert.Equal(["bob", "cid"], Only<BuddyListInitMessage>(service.Init("ann", true), "ann").Buddies.Select(b => b.Name));
    }

    [Fact]
    public void Requests_before_init_and_on_names_not_listed_are_refused()
    {
        var service = NewService();
        Assert.Equal("The buddy list is not initialised.", Only<BuddyErrorMessage>(service.Add("ann", "bob"), "ann").ErrorMessage);
        Assert.Equal("The buddy list is not initialised.", Only<BuddyErrorMessage>(service.GoOnline("ann", false), "ann").ErrorMessage);

        service.Init("ann", true);
        Assert.Equal("zed is not in your buddy list.", Only<BuddyErrorMessage>(service.Remove("ann", "zed"), "ann").ErrorMessage);
        Assert.Equal("zed is not in your buddy list.", Only<BuddyErrorMessage>(service.Block("ann", "zed", true), "ann").ErrorMessage);
    }

    [Fact]
    public void Presence_reaches_the_users_who_list_the_buddy_and_the_own_session_hears_is_it_me()
    {
        var service = NewService();
        service.Init("ann", true);
        service.Add("ann", "bob");

        var joined = service.Init("bob", true);
        Assert.True(Only<BuddyOnlineStateUpdateMessage>(joined, "ann").Buddy.IsOnline);

        var off = service.GoOnline("bob", false);
        var own = Only<BuddyOnlineStateUpdateMessage>(off, "bob");
        Assert.True(own.IsItMe);
        Assert.False(own.Buddy.IsOnline);
        var seen = Only<BuddyOnlineStateUpdateMessage>(off, "ann");
        Assert.False(seen.IsItMe);
        Assert.False(seen.Buddy.IsOnline);

        // Offline already: leaving tells nobody, and the offline flag holds for the next session.
        Assert.Empty(service.Leave("bob"));
        Assert.Empty(For("ann", service.Init("bob", true)));
        Assert.True(Only<BuddyOnlineStateUpdateMessage>(service.GoOnline("bob", true), "ann").Buddy.IsOnline);
        Assert.False(Only<BuddyOnlineStateUpdateMessage>(service.Leave("bob"), "ann").Buddy.IsOnline);
        Assert.False(service.IsInitialised("bob"));
    }

    [Fact]
    public void Variables_reach_buddies_while_online_and_only_dollar_variables_outlast_the_session()
    {
        var service = NewService();
        service.Init("ann", true);
        service.Add("ann", "bob");
        service.Init("bob", true);

        var set = service.SetVariables("bob",
        [
            new("mood", VarValue.FromString("sunny")),
            new("$year", VarValue.FromInt(2000)),
            new(BuddyNames.NickNameVariable, VarValue.FromString("Bobby")),
            new(BuddyNames.StateVariable, VarValue.FromString("Occupied")),
        ]);
        Assert.True(Only<BuddyVariablesUpdateMessage>(set, "bob").IsItMe);
        var seen = Only<BuddyVariablesUpdateMessage>(set, "ann").Buddy;
        Assert.Equal(("Bobby", "Occupied"), (seen.NickName, seen.State));
        Assert.Equal(["mood", "$year", BuddyNames.NickNameVariable], Names(seen).Where(n => n != BuddyNames.StateVariable));

        // Offline: buddies see only what is kept while offline.
        var offline = Only<BuddyOnlineStateUpdateMessage>(service.GoOnline("bob", false), "ann").Buddy;
        Assert.DoesNotContain("mood", Names(offline));
        Assert.Equal(2000, Value(offline, "$year").AsInt);
        Assert.Empty(For("ann", service.SetVariables("bob", [new("mood", VarValue.FromString("rainy"))])));

        // A new session keeps "$" variables and drops the others.
        service.GoOnline("bob", true);
        service.Leave("bob");
        var me = Only<BuddyListInitMessage>(service.Init("bob", true), "bob").Me;
        Assert.Equal([BuddyNames.NickNameVariable, BuddyNames.StateVariable, "$year"], Names(me).Order(StringComparer.Ordinal));
        Assert.Equal("Occupied", me.State);

        // Null clears a variable, for the session and in the store.
        service.SetVariables("bob", [new("$year", VarValue.Null)]);
        service.Leave("bob");
        Assert.DoesNotContain("$year", Names(Only<BuddyListInitMessage>(service.Init("bob", true), "bob").Me));
    }

    [Theory]
    [InlineData(BuddyNames.StateVariable, "Sleeping", "The buddy state must be one of: Available, Away, Occupied.")]
    [InlineData("$__BV_ONLINE__", "x", "\"$__BV_ONLINE__\" is a reserved buddy variable name.")]
    [InlineData("", "x", "A buddy variable name cannot be empty.")]
    [InlineData("mood", "0123456789a", "The buddy variable \"mood\" cannot hold more than 10 characters.")]
    public void Bad_variables_are_refused_whole(string name, string text, string error)
    {
        var service = NewService(new BuddyOptions { MaxVariableTextLength = 10 });
        service.Init("ann", true);

        var result = service.SetVariables("ann", [new("kept", VarValue.FromInt(1)), new(name, VarValue.FromString(text))]);

        Assert.Equal(error, Only<BuddyErrorMessage>(result, "ann").ErrorMessage);
        Assert.DoesNotContain("kept", Names(Only<BuddyListInitMessage>(service.Init("ann", true), "ann").Me));
    }

    [Fact]
    public void The_variable_count_is_limited_and_the_nick_name_must_be_text()
    {
        var service = NewService(new BuddyOptions { MaxVariables = 2 });
        service.Init("ann", true);

        // The state variable counts: one more fits, two do not.
        Only<BuddyVariablesUpdateMessage>(service.SetVariables("ann", [new("a", VarValue.FromInt(1))]), "ann");
        Assert.Equal("You cannot have more than 2 buddy variables.",
            Only<BuddyErrorMessage>(service.SetVariables("ann", [new("b", VarValue.FromInt(1))]), "ann").ErrorMessage);
        Only<BuddyVariablesUpdateMessage>(service.SetVariables("ann", [new("a", VarValue.Null), new("b", VarValue.FromInt(1))]), "ann");
        Assert.Equal("The nick name must be a text.",
            Only<BuddyErrorMessage>(service.SetVariables("ann", [new(BuddyNames.NickNameVariable, VarValue.FromInt(7))]), "ann").ErrorMessage);
    }

    [Fact]
    public void Messages_go_to_an_online_buddy_and_come_back_to_the_sender_with_is_it_me()
    {
        var service = NewService();
        service.Init("ann", true);
        service.Init("bob", true);
        service.Add("ann", "bob");
        service.Add("bob", "ann");
        var data = new ZObject { { "recipient", "bob" } };

        var result = service.SendMessage("ann", "bob", "hi <b>bob</b>", data);

        Assert.Equal(["bob", "ann"], result.Select(d => d.UserName));
        var received = Only<BuddyMessageEvent>(result, "bob");
        Assert.False(received.IsItMe);
        Assert.Equal(("ann", "hi <b>bob</b>", "bob"), (received.Buddy.Name, received.Message, received.Data.GetString("recipient")));
        var echo = Only<BuddyMessageEvent>(result, "ann");
        Assert.True(echo.IsItMe);
        Assert.Equal("bob", echo.Buddy.Name);
        Assert.Equal("bob", echo.Data.GetString("recipient"));
    }

    [Fact]
    public void A_message_from_a_stranger_adds_them_as_a_temporary_buddy_who_is_not_stored()
    {
        var service = NewService();
        service.Init("ann", true);
        service.Init("cid", true);

        var result = service.SendMessage("cid", "ann", "hello", null);

        Assert.Equal(["ann", "ann", "cid"], result.Select(d => d.UserName));
        var added = Assert.IsType<BuddyAddMessage>(result[0].Message);
        Assert.True(added.Buddy.IsTemp);
        Assert.True(added.Buddy.IsOnline);
        Assert.True(Assert.IsType<BuddyMessageEvent>(result[1].Message).Buddy.IsTemp);

        // A second message adds nothing more.
        Assert.Equal(["ann", "cid"], service.SendMessage("cid", "ann", "again", null).Select(d => d.UserName));

        // The temporary buddy lasts the session: gone after a restart.
        var restarted = NewService();
        Assert.Empty(Only<BuddyListInitMessage>(restarted.Init("ann", true), "ann").Buddies);
    }

    [Fact]
    public void Strangers_fill_only_the_temporary_places_and_the_oldest_makes_way()
    {
        var service = NewService(new BuddyOptions { MaxBuddies = 2, MaxTempBuddies = 2 });
        service.Init("ann", true);
        service.Add("ann", "bob");
        foreach (var stranger in new[] { "s1", "s2", "s3" })
        {
            service.Init(stranger, true);
            Assert.Equal("hi", Only<BuddyMessageEvent>(service.SendMessage(stranger, "ann", "hi", null), stranger).Message);
        }
        var third = service.SendMessage("s3", "ann", "again", null);
        Assert.DoesNotContain(third, d => d.UserName == "ann" && d.Message is BuddyAddMessage or BuddyRemoveMessage);

        // s3 took the place of s1, the oldest stranger; the owner's own places are untouched.
        var list = Only<BuddyListInitMessage>(service.Init("ann", true), "ann").Buddies;
        Assert.Equal([("bob", false), ("s2", true), ("s3", true)], list.Select(b => (b.Name, b.IsTemp)));
        Assert.False(Only<BuddyAddMessage>(service.Add("ann", "s2"), "ann").Buddy.IsTemp);
        Assert.Equal("Your buddy list is full (limit: 2).", Only<BuddyErrorMessage>(service.Add("ann", "s3"), "ann").ErrorMessage);
        Assert.Equal("Your buddy list is full (limit: 2).", Only<BuddyErrorMessage>(service.Add("ann", "dan"), "ann").ErrorMessage);
    }

    [Fact]
    public void The_oldest_stranger_leaves_the_list_with_a_remove_event()
    {
        var service = NewService(new BuddyOptions { MaxTempBuddies = 1 });
        service.Init("ann", true);
        service.Init("s1", true);
        service.Init("s2", true);
        service.SendMessage("s1", "ann", "hi", null);

        var result = For("ann", service.SendMessage("s2", "ann", "hi", null));

        Assert.Equal(["s1", "s2", "s2"], result.Select(m => m switch
        {
            BuddyRemoveMessage r => r.Buddy.Name,
            BuddyAddMessage a => a.Buddy.Name,
            BuddyMessageEvent e => e.Buddy.Name,
            _ => "?",
        }));
        Assert.IsType<BuddyRemoveMessage>(result[0]);
        Assert.IsType<BuddyAddMessage>(result[1]);
    }

    [Fact]
    public void Adding_a_temporary_buddy_makes_them_permanent_and_stored()
    {
        var service = NewService();
        service.Init("ann", true);
        service.Init("cid", true);
        service.SendMessage("cid", "ann", "hello", null);

        Assert.False(Only<BuddyAddMessage>(service.Add("ann", "cid"), "ann").Buddy.IsTemp);

        var restarted = NewService();
        var buddy = Assert.Single(Only<BuddyListInitMessage>(restarted.Init("ann", true), "ann").Buddies);
        Assert.Equal(("cid", false), (buddy.Name, buddy.IsTemp));
    }

    [Fact]
    public void Blocking_hides_the_blocker_and_stops_messages_both_ways_until_unblocked()
    {
        var service = NewService();
        service.Init("ann", true);
        service.Init("bob", true);
        service.Add("ann", "bob");
        service.Add("bob", "ann");

        var blocked = service.Block("ann", "bob", true);
        Assert.True(Only<BuddyBlockMessage>(blocked, "ann").Buddy.IsBlocked);
        Assert.False(Only<BuddyOnlineStateUpdateMessage>(blocked, "bob").Buddy.IsOnline);

        Assert.Equal("You have blocked bob.", Only<BuddyErrorMessage>(service.SendMessage("ann", "bob", "x", null), "ann").ErrorMessage);
        Assert.Equal("ann is not online.", Only<BuddyErrorMessage>(service.SendMessage("bob", "ann", "x", null), "bob").ErrorMessage);

        // Bob no longer hears ann's variables; ann still hears bob's.
        Assert.Empty(For("bob", service.SetVariables("ann", [new("mood", VarValue.FromString("grim"))])));
        Assert.Single(For("ann", service.SetVariables("bob", [new("mood", VarValue.FromString("fine"))])));

        // Blocking again changes nothing for bob.
        Assert.Empty(For("bob", service.Block("ann", "bob", true)));

        var unblocked = service.Block("ann", "bob", false);
        Assert.False(Only<BuddyBlockMessage>(unblocked, "ann").Buddy.IsBlocked);
        var back = Only<BuddyOnlineStateUpdateMessage>(unblocked, "bob").Buddy;
        Assert.True(back.IsOnline);
        Assert.Equal("grim", Value(back, "mood").Text);
        Assert.Equal(2, service.SendMessage("bob", "ann", "x", null).Count);
    }

    [Fact]
    public void Names_match_ignoring_case_and_keep_the_spelling_of_the_list_or_of_the_user()
    {
        var service = NewService();
        service.Init("ann", true);
        service.Add("ann", "BOB");
        service.Init("Cid", true);

        Assert.Equal("You cannot add yourself as a buddy.", Only<BuddyErrorMessage>(service.Add("ann", "ANN"), "ann").ErrorMessage);
        Assert.Equal("Cid", Only<BuddyAddMessage>(service.Add("ann", "cid"), "ann").Buddy.Name);
        Assert.Equal("BOB", Only<BuddyOnlineStateUpdateMessage>(service.Init("bob", true), "ann").Buddy.Name);
        // Bob does not list ann: she arrives as a temporary buddy, then the message.
        Assert.Equal(["bob", "bob", "ann"], service.SendMessage("ann", "Bob", "hi", null).Select(d => d.UserName));

        var restarted = NewService();
        Assert.Equal(["BOB", "Cid"], Only<BuddyListInitMessage>(restarted.Init("ANN", true), "ANN").Buddies.Select(b => b.Name));
    }

    [Fact]
    public void Removing_drops_the_buddy_and_their_updates()
    {
        var service = NewService();
        service.Init("ann", true);
        service.Init("bob", true);
        service.Add("ann", "bob");

        Assert.Equal("bob", Only<BuddyRemoveMessage>(service.Remove("ann", "bob"), "ann").Buddy.Name);
        Assert.Empty(For("ann", service.GoOnline("bob", false)));
        Assert.Empty(Only<BuddyListInitMessage>(NewService().Init("ann", true), "ann").Buddies);
    }

    [Fact]
    public void Message_refusals_carry_a_text()
    {
        var service = NewService(new BuddyOptions { MaxMessageLength = 5 });
        service.Init("ann", true);
        service.Init("bob", true);

        Assert.Equal("A buddy message cannot be empty.", Error(service.SendMessage("ann", "bob", "", null)));
        Assert.Equal("A buddy message cannot be longer than 5 characters.", Error(service.SendMessage("ann", "bob", "123456", null)));
        Assert.Equal("You cannot send a buddy message to yourself.", Error(service.SendMessage("ann", "ann", "x", null)));
        Assert.Equal("nobody is not online.", Error(service.SendMessage("ann", "nobody", "x", null)));
        service.GoOnline("bob", false);
        Assert.Equal("bob is not online.", Error(service.SendMessage("ann", "bob", "x", null)));
        service.GoOnline("ann", false);
        Assert.Equal("You are offline in the buddy list.", Error(service.SendMessage("ann", "bob", "x", null)));

        static string Error(IReadOnlyList<BuddyDelivery> result) => Only<BuddyErrorMessage>(result, "ann").ErrorMessage;
    }

    [Fact]
    public void Lists_blocks_online_flags_and_dollar_variables_of_account_users_survive_a_restart()
    {
        var service = NewService();
        service.Init("ann", true);
        foreach (var name in new[] { "zoe", "bob", "cid" })
            service.Add("ann", name);
        service.Block("ann", "bob", true);
        service.Remove("ann", "cid");
        service.GoOnline("ann", false);
        service.SetVariables("ann", [new("$year", VarValue.FromInt(1999)), new("$pi", VarValue.FromDouble(3.25)), new("$ok", VarValue.FromBool(true))]);
        service.Init("zoe", true);
        service.SetVariables("zoe", [new(BuddyNames.NickNameVariable, VarValue.FromString("Zed")), new("mood", VarValue.FromString("x"))]);

        var restarted = NewService();
        var init = Only<BuddyListInitMessage>(restarted.Init("ann", true), "ann");

        Assert.Equal([("zoe", false), ("bob", true)], init.Buddies.Select(b => (b.Name, b.IsBlocked)));
        Assert.False(init.Me.IsOnline);
        Assert.Equal(1999, Value(init.Me, "$year").AsInt);
        Assert.Equal(3.25, Value(init.Me, "$pi").AsDouble);
        Assert.True(Value(init.Me, "$ok").AsBool);
        // Zoe is offline: her nick name is shown, her mood is not.
        var zoe = init.Buddies[0];
        Assert.Equal(("Zed", false), (zoe.NickName, zoe.IsOnline));
        Assert.DoesNotContain("mood", Names(zoe));
    }

    [Theory]
    [InlineData("Guest_42", true)]
    [InlineData("ann", false)]
    public void Guests_and_sessions_without_an_account_keep_nothing_and_touch_no_stored_list(string name, bool isPersistent)
    {
        var first = NewService();
        if (!isPersistent)
        {
            // An account "ann" exists; a plain name login as "ann" must not see or change it.
            first.Init(name, true);
            first.Add(name, "kept");
            first.Leave(name);
        }
        first.Init(name, isPersistent);
        Assert.Empty(Only<BuddyListInitMessage>(first.Init(name, isPersistent), name).Buddies);
        first.Add(name, "bob");
        first.SetVariables(name, [new("$year", VarValue.FromInt(1990))]);

        var restarted = NewService();
        var init = Only<BuddyListInitMessage>(restarted.Init(name, true), name);
        Assert.Equal(isPersistent ? [] : ["kept"], init.Buddies.Select(b => b.Name));
        Assert.DoesNotContain("$year", Names(init.Me));
    }
}
