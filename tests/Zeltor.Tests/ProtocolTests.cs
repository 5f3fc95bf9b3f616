/*
 * Checks the wire format in memory first, then the server's handling of bad peers over live
 * connections. The in-memory tests rely on a frame being a four-byte big-endian length followed by
 * the payload, which is why Decode is given the bytes from offset 4 on. In two of the connection
 * tests a RawConnection sends faulty bytes while a logged-in TestClient must stay connected. The
 * fuzzing tests seed Random with fixed numbers, so the generated values repeat from run to run.
 */
using System.Buffers.Binary;
using Zeltor.Client;
using Zeltor.Protocol;

namespace Zeltor.Tests;

public sealed class ProtocolTests
{
    [Fact]
    public void An_update_built_from_encoded_variables_is_the_messages_own_encoding()
    {
        RoomVariableData[] some = [new("a", VarValue.FromString("x ✓"), true, false), new("b", VarValue.FromInt(-7), false, true),
            new("c", VarValue.FromDouble(0.25)), new("d", VarValue.FromBool(true)), new("gone", VarValue.Null)];
        // 200 variables: the count takes two bytes.
        RoomVariableData[] many = [.. Enumerable.Range(0, 200).Select(i => new RoomVariableData($"v{i}", VarValue.FromInt(i)))];
        // The small set goes out with both values of the full-state flag, and the empty set covers
        // an update with a count of zero.
        foreach (var (variables, isFullState) in new[] { (some, false), (some, true), (many, true), ([], true) })
        {
            // Encodes each variable on its own and joins the results; the bytes must equal those
            // of the whole message, or clients would read the two paths differently.
            var built = RoomVariablesUpdateMessage.EncodeFrame(-5, isFullState, [.. variables.Select(RoomVariablesUpdateMessage.EncodeVariable)]);
            Assert.Equal(Frame.Encode(new RoomVariablesUpdateMessage(-5, isFullState, variables)), built);
        }
    }

    [Fact]
    public void Messages_survive_a_round_trip_and_damaged_bodies_are_refused()
    {
        IMessage[] messages =
        [
            new HelloMessage(ProtocolInfo.Magic, 1, "agent ✓"),
            new LoginRequest("Brivolt Beta 1", "ann", "pw"),
            new SetRoomVariablesRequest(3, [new("a", VarValue.FromString("x"), true, false), new("b", VarValue.FromInt(-7)),
                new("c", VarValue.FromDouble(0.25)), new("d", VarValue.FromBool(true)), new("e", VarValue.Null, false, true)]),
            new ExtensionRequest(1, "cmd", new ZObject { { "n", 1 }, { "l", 2L }, { "s", "t" }, { "o", new ZObject { { "x", null } } }, { "list", new List<object?> { 1, "a" } } }),
            new ZoneRoomsUpdateMessage([new RoomData(1, "r", "g", true, false, true, 1, 2, 3, 4, 1)], [new RoomCountData(1, 2, 3, 1)], [9]),
            new RoomUsersPartMessage(4, [new UserData(1, "ann"), new UserData(2, "bob", true)]),
            new ResumeRequest("z", "ann", "key", [new(3, false, ""), new(-2, true, "pw ✓")]),
        ];
        foreach (var message in messages)
        {
            var frame = Frame.Encode(message);
            // The length prefix counts the payload only, not its own four bytes.
            Assert.Equal(frame.Length - 4, (int)BinaryPrimitives.ReadUInt32BigEndian(frame));
            var decoded = MessageCatalog.Default.Decode(frame.AsMemory(4));
            // Compares the encoded bytes rather than the messages, whose inner lists need not
            // compare by content.
            Assert.Equal(Frame.Encode(decoded), frame);
            // Drops the last payload byte: a 20-byte frame has 16 bytes of payload, and 20 - 5 =
            // 15 of them are passed on.
            Assert.Throws<ProtocolException>(() => MessageCatalog.Default.Decode(frame.AsMemory(4, frame.Length - 5)));
            // One extra byte at the end must be refused too, so a decoder has to use up its whole
            // payload.
            Assert.Throws<ProtocolException>(() => MessageCatalog.Default.Decode(frame.Concat(new byte[] { 0 }).ToArray().AsMemory(4)));
        }
        // A resume from a client that names no rooms reads as one in none.
        var bare = Frame.Encode(new ResumeRequest("z", "ann", "key", [new(3, false, "")]));
        // The last 7 bytes hold the room list with its single entry, whose password is empty.
        // Cutting them leaves a body that ends after the key, so this number must follow any
        // change to how a room entry is encoded.
        var withoutRooms = (ResumeRequest)MessageCatalog.Default.Decode(bare.AsMemory(4, bare.Length - 4 - 7));
        Assert.Equal(("z", "ann", "key", 0), (withoutRooms.Zone, withoutRooms.UserName, withoutRooms.Key, withoutRooms.Rooms.Count));
        // The header reads as 65,537 (0x00010001), far over the limit of 1000, and is refused
        // before any payload exists.
        Assert.Throws<ProtocolException>(() => Frame.ReadLength([0, 1, 0, 1], 1000));
        Assert.Throws<ProtocolException>(() => MessageCatalog.Default.Decode(new byte[] { 0x7F, 0x7F }));
    }

    [Fact]
    public void A_room_list_update_in_pages_keeps_every_change_in_order_and_each_page_fits()
    {
        // The names alone take 60 × 64 = 3840 bytes, so the added rooms cannot fit one page of
        // 2048. The three id ranges do not overlap, so an entry that lands in the wrong list shows
        // up.
        var added = Enumerable.Range(1, 60).Select(i => new RoomData(i, new string('n', 64), "games", true, false, false, 0, 20, 0, 20)).ToList();
        var counts = Enumerable.Range(100, 300).Select(i => new RoomCountData(i, 1, 2)).ToList();
        var removed = Enumerable.Range(1000, 700).ToList();

        var pages = ZoneRoomsUpdateMessage.Paged(added, counts, removed, 2048);

        Assert.True(pages.Count > 3);
        Assert.All(pages, p => Assert.InRange(Frame.Encode(p).Length - 4, 1, 2048));
        // Joining the pages in order must give back the input exactly, so a lost, repeated or
        // reordered entry fails here.
        Assert.Equal(added, pages.SelectMany(p => p.Added));
        Assert.Equal(counts, pages.SelectMany(p => p.Counts));
        Assert.Equal(removed, pages.SelectMany(p => p.Removed));
        // A change that fits must stay in one page even though it fills all three lists.
        Assert.Single(ZoneRoomsUpdateMessage.Paged(added.Take(2).ToList(), counts.Take(2).ToList(), [7], 2048));
    }

    [Fact]
    public void Decoding_random_or_mutated_payloads_fails_only_with_a_protocol_error()
    {
        var random = new Random(42);
        var seeds = new IMessage[]
        {
            new LoginOkMessage("z", new UserData(1, "ann"), [new RoomData(1, "r", "g", true, false, false, 0, 2, 0, 10)]),
            new RoomJoinedMessage(new RoomData(1, "r", "g", true, false, false, 0, 2, 0, 10), false, [new UserData(1, "a")], [new("v", VarValue.FromInt(1))]),
            new ExtensionRequest(1, "GetClockTime", new ZObject { { "deep", new ZObject { { "list", new List<object?> { 1, 2.5, null } } } } }),
        }.Select(m => Frame.Encode(m)[4..]).ToArray();
        for (var i = 0; i < 20000; i++)
        {
            byte[] payload;
            // Even rounds use up to 63 random bytes, and odd rounds damage a valid payload so that
            // decoding gets past the message type. Odd values of i still reach all three seeds: 1,
            // 3 and 5 pick seeds 1, 0 and 2.
            if (i % 2 == 0)
            {
                payload = new byte[random.Next(0, 64)];
                random.NextBytes(payload);
            }
            else
            {
                payload = (byte[])seeds[i % seeds.Length].Clone();
                // XOR with a value from 1 to 255 always changes the byte; zero would leave the
                // payload intact.
                payload[random.Next(payload.Length)] ^= (byte)random.Next(1, 256);
            }
            // A damaged payload may still decode, which is fine. Only ProtocolException is caught,
            // so any other exception type fails the test.
            try
            {
                MessageCatalog.Default.Decode(payload);
            }
            catch (ProtocolException)
            {
            }
        }
    }

    [Theory]
    [InlineData("before-hello")]
    [InlineData("oversized")]
    [InlineData("unknown-type")]
    [InlineData("server-type")]
    [InlineData("request-before-login")]
    [InlineData("hello-twice")]
    [InlineData("bad-utf8")]
    public async Task A_bad_or_out_of_order_frame_closes_only_that_connection_with_a_reason(string fault)
    {
        await using var server = await TestServer.StartAsync();
        using var player = new TestClient();
        player.Login(server.Port, "ann");

        using var raw = new RawConnection(server.Port);
        if (fault != "before-hello")
            raw.Hello();
        switch (fault)
        {
            case "before-hello": raw.Send(new LoginRequest("z", "n", "")); break;
            // Announces 0x00100000 = 1,048,576 bytes but sends only two, so the server has to
            // refuse on the length instead of waiting for the rest.
            case "oversized": raw.Write([0x00, 0x10, 0x00, 0x00, 0, 0]); break;
            case "unknown-type": raw.Write([0, 0, 0, 2, 0x7E, 0x01]); break;
            case "server-type": raw.Send(new LoginErrorMessage("x")); break;
            case "request-before-login": raw.Send(new PublicMessageRequest(1, "hi")); break;
            case "hello-twice": raw.Hello(); break;
            // The length of 9 is correct and the string announces 3 bytes, but 0xFF and 0xFE
            // cannot occur in UTF-8, so only the text is at fault.
            case "bad-utf8": raw.Write([0, 0, 0, 9, 0x01, 0x01, 3, 0xFF, 0xFE, 0xFD, 0, 0, 0]); break;
        }
        var answer = raw.ReadUntilClosed();
        // Looks at the last message, since replies to a valid hello may come before the
        // disconnect.
        var disconnect = Assert.IsType<DisconnectMessage>(answer[^1]);
        Assert.Equal("unknown", disconnect.Reason);
        Assert.StartsWith("Protocol error:", disconnect.Text);

        player.Client.SendPublicMessage("still here");
        Assert.True(player.Client.IsConnected);
    }

    [Fact]
    public async Task A_client_of_another_protocol_version_is_told_so()
    {
        await using var server = await TestServer.StartAsync();
        using var raw = new RawConnection(server.Port);
        raw.Send(new HelloMessage(ProtocolInfo.Magic, 99, "future"));
        // Single also requires that nothing, not even a welcome, comes before the disconnect.
        var disconnect = Assert.IsType<DisconnectMessage>(Assert.Single(raw.ReadUntilClosed()));
        Assert.Contains("version 99 is not supported", disconnect.Text);
    }

    [Fact]
    public async Task Random_and_mutated_frames_never_disturb_a_player_in_a_running_game()
    {
        // On the fake clock the round waits for the fuzzing, however long it takes, and then runs on.
        await using var server = await TestServer.StartOnFakeClockAsync();
        using var player = new TestClient();
        player.Login(server.Port, "ann");
        var room = player.JoinByName("General (PG)");
        var seeds = Frame.Encode(new SetRoomVariablesRequest(room.Id, [new("V1Owner", VarValue.FromString("x"))]));
        var random = new Random(1234);
        var fuzz = Task.Run(() =>
        {
            for (var i = 0; i < 150; i++)
            {
                using var raw = new RawConnection(server.Port);
                raw.Hello();
                // Every second connection logs in, under a name of its own so that none is refused
                // as in use. As the kind of junk depends on i % 3, both kinds reach the server
                // with and without a login.
                if (i % 2 == 0)
                    raw.Send(new LoginRequest("Brivolt Beta 1", "fuzz" + i, ""));
                byte[] junk;
                if (i % 3 == 0)
                {
                    junk = new byte[random.Next(1, 200)];
                    random.NextBytes(junk);
                }
                else
                {
                    junk = (byte[])seeds.Clone();
                    // Changes start at offset 4, which keeps the length prefix valid, so the
                    // damage reaches the decoder rather than the framing.
                    for (var m = 0; m < 3; m++)
                        junk[random.Next(4, junk.Length)] ^= (byte)random.Next(1, 256);
                }
                try
                {
                    raw.Write(junk);
                    raw.Stream.Flush();
                    // Junk can leave the server waiting for more bytes or be accepted, and then
                    // nothing closes the connection; the 200 ms read timeout ends the round
                    // instead.
                    raw.ReadUntilClosed(200);
                }
                catch (IOException)
                {
                }
            }
        }, TestContext.Current.CancellationToken);

        var clockUpdates = 0;
        player.Client.AddEventListener(ZeltorEvent.RoomVariablesUpdate, _ => clockUpdates++);
        player.Until(() => fuzz.IsCompleted, "the fuzzing", 60000);
        // IsCompleted is also true for a failed task, so awaiting it brings out an exception
        // thrown in the fuzzing.
        await fuzz;
        Assert.Equal(90, room.GetVariable("TheClock")!.GetIntValue());
        // The listener counts every room variable update, so the clock's own are measured from
        // this point on.
        var before = clockUpdates;
        // Six steps of 20 ms must bring six updates and take TheClock from 90 to 84.
        server.Advance(TimeSpan.FromMilliseconds(20), 6);
        player.Until(() => clockUpdates == before + 6, "the clock keeps running");
        Assert.Equal(84, room.GetVariable("TheClock")!.GetIntValue());
        player.Client.SendPublicMessage("alive");
        player.WaitFor(ZeltorEvent.PublicMessage);
        Assert.True(player.Client.IsConnected);
    }
}
