using System.Collections;
using Brivolt.Desktop.Commands;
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
    public void No_file_and_nothing_set_gives_the_embedded_loopback_defaults()
    {
        var read = Read(null, new Hashtable());
        // The music cache follows the user's data folder, which the game's own defaults cannot know.
        Assert.Equal(new GameSettings { MusicFolder = read!.MusicFolder }, read);
        Assert.EndsWith(Path.Combine("brivolt", "music"), read.MusicFolder, StringComparison.Ordinal);
    }

    [Fact]
    public void Flags_do_not_swallow_the_next_option_and_nested_keys_come_through()
    {
        var configuration = ClientConfiguration.Build(_folder,
            new Hashtable { ["BRIVOLT_Zeltor__Game__ClockStart"] = "120" },
            ["--no-embedded", "--Zone", "Z", "--data-dir", _folder]);

        Assert.Null(ClientConfiguration.ReadEmbedded(configuration, out var embedded));
        Assert.False(embedded);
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
    [InlineData("--Zone=", "Zone must not be empty.")]
    [InlineData("--Debug=maybe", "Debug must be true or false, not 'maybe'.")]
    [InlineData("--Embedded=perhaps", "Embedded must be true or false")]
    public async Task A_bad_value_stops_play_with_exit_2_and_a_clear_message(string argument, string message)
    {
        // The script and the flag only bound the run should the value ever be let through.
        var script = Path.Combine(_folder, "script.txt");
        await File.WriteAllTextAsync(script, "timeout 1\nexpect-scene Nowhere\n", TestContext.Current.CancellationToken);
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = await PlayCommand.RunAsync(["--headless", "--settings-dir", _folder, "--script", script, "--no-embedded", argument], output, error,
            TestContext.Current.CancellationToken);

        Assert.Equal(2, exit);
        Assert.StartsWith("error: ", error.ToString(), StringComparison.Ordinal);
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", error.ToString(), StringComparison.Ordinal);
    }
}
