using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Zeltor.Client;
using Zeltor.Server.Login;

namespace Zeltor.Tests;

public sealed class ClearTextTokenTests
{
    internal sealed class EveryNameAnAccount : IAccountDirectory
    {
        public Task<bool?> IsAccountAsync(string name, CancellationToken cancellationToken) => Task.FromResult<bool?>(true);
    }

    /// <summary>An address of this machine that is not a loopback address, or null.</summary>
    internal static IPAddress? OutsideAddress() =>
        NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(u => u.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));

    [Fact]
    public async Task A_token_never_goes_in_clear_to_a_room_server_off_this_machine_and_a_guest_still_gets_in()
    {
        var outside = OutsideAddress();
        Assert.SkipWhen(outside is null, "This machine has no address besides loopback.");
        await using var server = await TestServer.StartAsync(o => o.BindAddress = "any", accounts: new EveryNameAnAccount());
        var token = new Brivolt.SignIn.SignInTokens(System.Text.Encoding.UTF8.GetBytes(TestServer.TestSecret)).Issue("ann", TimeSpan.FromMinutes(5));

        using var remote = new TestClient();
        // TLS turned off: towards another machine the client would otherwise not speak in clear at all.
        remote.Client.Connect(new ConnectionConfig { Host = outside!.ToString(), Port = server.Port, Tls = TlsMode.Off });
        Assert.True(remote.WaitFor(ZeltorEvent.Connection).Params["success"]);
        remote.Client.Login("ann", token);
        var refused = remote.WaitFor(ZeltorEvent.LoginError);

        Assert.Contains("not encrypted", (string)refused.Params["errorMessage"], StringComparison.Ordinal);
        Assert.Empty(server.Host.Users());
        remote.Client.Login("");
        remote.Until(() => remote.Client.MySelf is not null, "the guest login");
        Assert.StartsWith("Guest_", remote.Client.MySelf!.Name, StringComparison.Ordinal);

        // On this machine the same token goes through.
        using var local = new TestClient();
        Assert.Equal("ann", local.Login(server.Port, "ann", token));
    }
}
