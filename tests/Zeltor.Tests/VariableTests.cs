/*
 * Runs several clients against one server to check how room variables are ordered, updated,
 * protected and removed. One client changes variables and another observes them through its own
 * copy of the room, so each assertion covers the full trip through the server. Because updates
 * arrive asynchronously, every check first waits for an event or a condition.
 */
using Zeltor.Client;

namespace Zeltor.Tests;

public sealed class VariableTests
{
    [Fact]
    public async Task Variables_of_every_type_arrive_as_one_update_in_request_order_and_keep_their_place()
    {
        await using var server = await TestServer.StartAsync();
        using var ann = TestClient.In(server, "ann", "Lobby");
        using var bob = TestClient.In(server, "bob", "Lobby");

        // "n" is null and did not exist before, so it is neither created nor reported: five
        // entries are sent, four names arrive.
        ann.Client.SetRoomVariables([new("t", "text"), new("i", 42), new("b", true), new("f", 1.5), new("n", null)]);
        var update = bob.WaitFor(ZeltorEvent.RoomVariablesUpdate);
        Assert.Equal(["t", "i", "b", "f"], update.Params["changedVars"].As<List<string>>()!);
        // The same room object is read again after the second update, so the client must apply
        // changes to it in place.
        var room = bob.Client.LastJoinedRoom!;
        Assert.Equal("text", room.GetVariable("t")!.GetStringValue());
        Assert.Equal(42, room.GetVariable("i")!.GetIntValue());
        Assert.True(room.GetVariable("b")!.GetBoolValue());
        Assert.Equal(1.5, room.GetVariable("f")!.GetDoubleValue());
        Assert.False(room.ContainsVariable("n"));

        // Null removes the existing "t", and the removal is reported as a change. Changed names
        // follow the request (i, t), while the room keeps its own order: t, i, b, f becomes i, b,
        // f, with "i" not moved by its new value.
        ann.Client.SetRoomVariables([new("i", 43), new("t", null)]);
        update = bob.WaitFor(ZeltorEvent.RoomVariablesUpdate);
        Assert.Equal(["i", "t"], update.Params["changedVars"].As<List<string>>()!);
        Assert.Equal(["i", "b", "f"], room.GetVariables().Select(v => v.Name));

        // A joiner gets the current variables in the room's order.
        using var cid = new TestClient();
        cid.Login(server.Port, "cid");
        var joined = cid.JoinByName("Lobby");
        Assert.Equal(["i", "b", "f"], joined.GetVariables().Select(v => v.Name));
        Assert.Equal(43, joined.GetVariable("i")!.GetIntValue());
    }

    [Fact]
    public async Task Private_variables_belong_to_their_owner_and_only_persistent_ones_outlive_the_owner()
    {
        await using var server = await TestServer.StartAsync();
        using var ann = TestClient.In(server, "ann", "Lobby");
        using var bob = TestClient.In(server, "bob", "Lobby");
        ann.Client.SetRoomVariables([new("mine", "a") { IsPrivate = true }, new("kept", 1) { IsPersistent = true }, new("gone", 2)]);
        // "gone" is the last entry of the request; bob must hold the variables before he tries to
        // change them.
        bob.Until(() => bob.Client.LastJoinedRoom!.ContainsVariable("gone"), "variables");

        // "kept" is not private, so only "mine" can cause the refusal; sending them together shows
        // whether part of a request gets applied.
        bob.Client.SetRoomVariables([new("kept", 5), new("mine", "b")]);
        Assert.Contains("private", (string)bob.WaitFor(ZeltorEvent.RequestError).Params["errorMessage"]);
        // Refused as a whole: "kept" is unchanged too.
        Assert.Equal(1, bob.Client.LastJoinedRoom!.GetVariable("kept")!.GetIntValue());

        ann.Client.Disconnect();
        // The disconnect reaches bob asynchronously, so the removal of "gone" serves as the signal
        // that the owner's cleanup has arrived before the other two are checked.
        bob.Until(() => !bob.Client.LastJoinedRoom!.ContainsVariable("gone"), "owner's variables removed");
        var room = bob.Client.LastJoinedRoom!;
        Assert.True(room.ContainsVariable("kept"));
        Assert.False(room.ContainsVariable("mine"));
    }
}
