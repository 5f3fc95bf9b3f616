using Brivolt.Rules;
using Brivolt.TestSupport;
using Brivolt.WebService.Hosting;

namespace Brivolt.Game.Tests;

public sealed class VersionCheckTests(Servers servers)
{
    public static TheoryData<string, string?, bool, string, string> Cases => new()
    {
        // published, stored before (null: first run), notice shown, stored after, log line
        { "0.383", null, false, "0.383", "Version is up-to-date." },
        { "0.39", "0.383", true, "0.39", "New version found!" },
        { "0.38", "0.383", false, "0.383", "Version is up-to-date." },
        { "0.4\n", "0.383", true, "0.4", "New version found!" },
        { "1.10", "1.9", false, "1.9", "Version is up-to-date." },
        { "v0.4", "0.383", false, "0.383", "Failed to parse version numbers. Ensure they are formatted like '1.0' or '1.1'." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_published_version_is_announced_once(string published, string? storedBefore, bool shown, string storedAfter, string logLine)
    {
        var folder = Directory.CreateTempSubdirectory("brivolt-version-").FullName;
        await using var web = await WebServiceHost.StartAsync(TestServers.WebOptions(folder) with { PublishedVersion = published },
            TestContext.Current.CancellationToken);
        using var game = new GameDriver(servers.Settings with { WebServiceUrl = web.BaseUrl }, s =>
        {
            if (storedBefore != null)
                s.SetString(SettingsKeys.AppVersion, storedBefore);
        }).StartLogin();

        game.WaitForLog(logLine);

        Assert.Equal(shown, game.Driver.IsActive("updateText"));
        Assert.Equal(storedAfter, game.Settings.GetString(SettingsKeys.AppVersion));
        Assert.True(game.Log.Contains("Server Version: " + published.Trim() + " | Local Version: " + (storedBefore ?? "0.383")));

        // The next start finds them equal and keeps the notice hidden.
        if (shown)
        {
            game.Driver.Host.Scenes.LoadScene(GameScenes.Login);
            game.Settle(1).WaitFor(() => game.LogCount("Version is up-to-date.") == 1, "the second check");
            Assert.False(game.Driver.IsActive("updateText"));
        }
    }

    [Fact]
    public void An_unreachable_service_only_logs()
    {
        using var game = new GameDriver(servers.Settings with { WebServiceUrl = Unreachable.Url }, s => s.SetString(SettingsKeys.AppVersion, "0.1")).StartLogin();

        game.WaitForLog("Failed to fetch version: ");

        Assert.False(game.Driver.IsActive("updateText"));
        Assert.Equal("0.1", game.Settings.GetString(SettingsKeys.AppVersion));
    }
}
