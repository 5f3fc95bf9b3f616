using System.Collections;
using Brivolt.Desktop.Startup;
using Brivolt.Rules;
using Microsoft.Extensions.Logging.Abstractions;
using Zeltor.Client;

namespace Brivolt.Desktop.Tests;

public sealed class SoloBotsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brivolt-solo-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task The_servers_this_program_hosts_bring_a_bot_to_a_player_alone_in_a_game()
    {
        var configuration = ClientConfiguration.Build(_folder, new Hashtable(),
            [$"--DataDir={_folder}", "--Zeltor:TcpPort=0", "--Zeltor:HttpPort=-1", "--WebService:Urls=http://127.0.0.1:0", "--Zeltor:Game:SoloPlayWait=00:00:00.2"]);
        await using var servers = await ServerPair.StartAsync(ServerSetup.Read(configuration),
            NullLoggerFactory.Instance);
        using var player = new ZeltorClient();
        player.AddEventListener(ZeltorEvent.Connection, _ => player.Login("Ann"));
        player.Connect(new ConnectionConfig { Host = "127.0.0.1", Port = servers.Room.TcpPort });
        ServerChecks.Until(player, () => player.MySelf is not null, "Ann's login");
        player.JoinRoom(player.GetRoomByName("General (PG)")!);

        ServerChecks.Until(player, () => player.LastJoinedRoom?.UserList.Any(u => u.Name.StartsWith(SoloPlay.BotPrefix, StringComparison.Ordinal)) == true,
            "a bot beside Ann");
    }
}
