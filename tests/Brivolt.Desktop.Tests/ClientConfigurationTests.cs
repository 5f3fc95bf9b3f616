using System.Collections;
using Brivolt.Desktop.Startup;
using Brivolt.Game;

namespace Brivolt.Desktop.Tests;

public sealed class ClientConfigurationTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brivolt-config-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private GameSettings Read(string? json, IDictionary environment, params string[] args)
    {
        if (json is not null)
        {
            File.WriteAllText(Path.Combine(_folder, ClientConfiguration.FileName), json);
        }

        var settings = ClientConfiguration.ReadSettings(ClientConfiguration.Build(_folder, environment, args), out var problem);
        Assert.True(settings is not null, problem);
        return settings;
    }

    [Fact]
    public void The_command_line_beats_the_environment_which_beats_the_json_file()
    {
        var settings = Read(
            """{ "WebServiceUrl": "http://json.example:1", "Zone": "JsonZone", "RoomServerPort": 1000, "Debug": true, "RoomServerHost": "json.example" }""",
            new Hashtable { ["BRIVOLT_Zone"] = "EnvZone", ["brivolt_RoomServerPort"] = "2000", ["OTHER_RoomServerHost"] = "ignored.example" },
            "--RoomServerPort", "3000", "--WebsiteUrl=https://site.example/");

        Assert.Equal("http://json.example:1", settings.WebServiceUrl);
        Assert.Equal("json.example", settings.RoomServerHost);
        Assert.Equal("EnvZone", settings.Zone);
        Assert.Equal(3000, settings.RoomServerPort);
        Assert.True(settings.Debug);
        Assert.Equal("https://site.example/", settings.WebsiteUrl);
        Assert.Equal(new GameSettings().ChatInviteUrl, settings.ChatInviteUrl);
    }

    [Fact]
    public void The_tls_mode_and_a_pinned_certificate_are_read_in_any_case_and_colon_grouping()
    {
        var pin = string.Join(':', Enumerable.Repeat("ab", 32));
        var settings = Read(null, new Hashtable { ["BRIVOLT_RoomServerTls"] = " ON " }, "--RoomServerCertificateThumbprint", pin);

        Assert.Equal(Zeltor.Client.TlsMode.On, settings.RoomServerTls);
        Assert.Equal(pin, settings.RoomServerCertificateThumbprint);
        Assert.Equal(Zeltor.Client.TlsMode.Auto, Read(null, new Hashtable()).RoomServerTls);
    }

    [Fact]
    public void A_list_of_room_server_addresses_wins_over_host_and_port_and_a_list_of_one_is_read_as_them()
    {
        var json = """{ "RoomServerHost": "json.example", "RoomServerPort": 1000 }""";
        var cluster = Read(json, new Hashtable { ["BRIVOLT_RoomServerAddresses"] = "10.0.0.5:9933, [2001:db8::7]:9934" });
        Assert.Equal("10.0.0.5:9933,[2001:db8::7]:9934", cluster.RoomServerAddresses?.ToString());

        var one = Read(json, new Hashtable(), "--RoomServerAddresses=[::1]:9950");
        Assert.Null(one.RoomServerAddresses);
        Assert.Equal(("::1", 9950), (one.RoomServerHost, one.RoomServerPort));
    }

    [Fact]
    public void No_file_and_nothing_set_gives_the_embedded_loopback_defaults()
    {
        var read = Read(null, new Hashtable());
        // The music cache follows the user's data folder, which the game's own defaults cannot know.
        Assert.Equal(new GameSettings { MusicFolder = read!.MusicFolder }, read);
        Assert.EndsWith(Path.Combine("brivolt", "music"), read.MusicFolder, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_form_of_a_setting_and_nested_keys_come_through()
    {
        var configuration = ClientConfiguration.Build(_folder,
            new Hashtable { ["BRIVOLT_Zeltor__Game__ClockStart"] = "120" },
            ["Embedded=false", "--Zone", "Z", "--DataDir", _folder]);

        Assert.False(ClientConfiguration.ReadEmbedded(configuration));
        Assert.Equal("Z", configuration["Zone"]);
        Assert.Equal("120", configuration["Zeltor:Game:ClockStart"]);
        Assert.Equal(_folder, ServerData.Root(configuration));
    }

    [Theory]
    [InlineData("--RoomServerPort=0", "RoomServerPort must be a whole number from 1 to 65535, not '0'.")]
    [InlineData("--RoomServerPort=65536", "RoomServerPort must be a whole number from 1 to 65535")]
    [InlineData("--RoomServerPort=-5", "RoomServerPort must be")]
    [InlineData("--RoomServerPort=99x", "RoomServerPort must be")]
    [InlineData("--WebServiceUrl=ftp://host/", "WebServiceUrl must be an absolute http or https address")]
    [InlineData("--WebServiceUrl=127.0.0.1:5080", "WebServiceUrl must be an absolute http or https address")]
    [InlineData("--WebServiceUrl=/relative", "WebServiceUrl must be")]
    [InlineData("--WebServiceUrl=http://host/?a=1", "WebServiceUrl must be")]
    [InlineData("--ChatInviteUrl=javascript:alert(1)", "ChatInviteUrl must be")]
    [InlineData("--WebsiteUrl=file:///etc/passwd", "WebsiteUrl must be")]
    [InlineData("--RoomServerHost=bad host", "RoomServerHost must be a host name or an IP address")]
    [InlineData("--RoomServerAddresses=10.0.0.5:9933,10.0.0.6", "error: RoomServerAddresses must be host:port entries separated by commas (IPv6 in brackets, such as [::1]:9933), but '10.0.0.6' has no port.")]
    [InlineData("--Zone=", "Zone must not be empty.")]
    [InlineData("--Debug=maybe", "Debug must be true or false, not 'maybe'.")]
    [InlineData("--Embedded=perhaps", "Embedded must be true or false")]
    [InlineData("--RoomServerTls=1", "RoomServerTls must be auto, on or off, not '1'.")]
    [InlineData("--RoomServerTls=yes", "RoomServerTls must be auto, on or off")]
    [InlineData("--RoomServerCertificateThumbprint=AB:CD", "RoomServerCertificateThumbprint must be the certificate's SHA-256")]
    public async Task A_bad_value_stops_play_with_exit_2_and_a_clear_message(string argument, string message)
    {
        // The script and a room server far from loopback (so nothing is embedded) only bound the run should the
        // value ever be let through.
        var script = Path.Combine(_folder, "script.txt");
        await File.WriteAllTextAsync(script, "timeout 1\nexpect-scene Nowhere\n", TestContext.Current.CancellationToken);
        var (exit, _, error) = await Run.BrivoltAsync("--headless", "--settings-dir", _folder, "--script", script, "--RoomServerHost=192.0.2.10", argument);

        Assert.Equal(2, exit);
        Assert.StartsWith("error: ", error, StringComparison.Ordinal);
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
    }
}
