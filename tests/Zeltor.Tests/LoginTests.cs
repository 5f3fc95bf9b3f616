namespace Zeltor.Tests;

public sealed class LoginTests
{
    [Fact]
    public async Task Empty_name_gets_a_fresh_guest_name_and_the_zone_room_list()
    {
        await using var server = await TestServer.StartAsync();
        using var a = new TestClient();
        using var b = new TestClient();
        var nameA = a.Login(server.Port, "");
        var nameB = b.Login(server.Port, "");
        Assert.StartsWith("Guest_", nameA);
        Assert.NotEqual(nameA, nameB);
        Assert.True(a.Client.MySelf!.IsItMe);
        Assert.Contains(a.Client.RoomList, r => r.Name == "General (PG)" && r.IsGame);
    }
}
