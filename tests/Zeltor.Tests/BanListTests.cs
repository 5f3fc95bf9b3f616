using Zeltor.Server.Login;

namespace Zeltor.Tests;

public sealed class BanListTests
{
    [Fact]
    public void Bans_survive_a_restart_end_on_time_and_a_damaged_file_is_set_aside()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zeltor-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var time = new ManualTime(DateTimeOffset.Parse("2026-12-23T10:00:00Z", System.Globalization.CultureInfo.InvariantCulture));
        new BanList(folder, time).Ban("Bob", TimeSpan.FromMinutes(10));

        var reloaded = new BanList(folder, time);
        Assert.NotNull(reloaded.BannedUntil("BOB"));
        time.Now += TimeSpan.FromMinutes(11);
        Assert.Null(reloaded.BannedUntil("bob"));

        File.WriteAllText(Path.Combine(folder, "bans.json"), "{ not json");
        Assert.Null(new BanList(folder, time).BannedUntil("bob"));
        Assert.True(File.Exists(Path.Combine(folder, "bans.json.damaged")));
        Directory.Delete(folder, recursive: true);
    }

    private sealed class ManualTime(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = start;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
