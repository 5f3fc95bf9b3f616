using Zeltor.Protocol;

namespace Zeltor.Tests;

/// <summary>The send path under back-pressure: frames queue while a reader lags and leave whole and in order.</summary>
public sealed class SlowReaderTests
{
    private static RawConnection InLobby(TestServer server, string name, int? receiveBuffer = null)
    {
        var raw = new RawConnection(server.Port, receiveBuffer);
        raw.Hello();
        raw.Send(new LoginRequest(ProtocolInfo.DefaultZone, name, ""));
        raw.Send(new JoinRoomRequest(server.Host.Rooms().First(r => r.Name == "Lobby").Id, "", RoomMessages.NoRoom, false));
        raw.ReadNext<RoomJoinedMessage>();
        return raw;
    }

    private static string Value(int seq) => $"{seq}:" + new string((char)('a' + seq % 26), 1500);

    private static string? Seq(RoomVariablesUpdateMessage update) =>
        update.Variables.FirstOrDefault(v => v.Name == "seq")?.Value.Text;

    [Fact]
    public async Task A_reader_that_stops_reading_later_gets_every_update_whole_and_in_order()
    {
        await using var server = await TestServer.StartAsync();
        var lobby = server.Host.Rooms().First(r => r.Name == "Lobby").Id;
        // A tiny receive window: the server's writes to it stall long before the burst is over.
        using var slow = InLobby(server, "slow", receiveBuffer: 4096);
        using var writer = InLobby(server, "writer");

        const int Count = 300;
        for (var seq = 0; seq < Count; seq++)
            writer.Send(new SetRoomVariablesRequest(lobby, [new RoomVariableData("seq", VarValue.FromString(Value(seq)))]));
        // The writer hears its own last write once all of them were queued for the room.
        while (Seq(writer.ReadNext<RoomVariablesUpdateMessage>()) != Value(Count - 1))
        {
        }

        var received = new List<string>();
        while (received.Count < Count)
        {
            if (Seq(slow.ReadNext<RoomVariablesUpdateMessage>()) is { } text)
                received.Add(text);
        }
        Assert.Equal(Enumerable.Range(0, Count).Select(Value), received);
    }
}
