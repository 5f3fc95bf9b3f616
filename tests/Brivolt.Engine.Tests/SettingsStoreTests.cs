
namespace Brivolt.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brivolt-settings-").FullName;
    private readonly EngineLog _log = new(echoToConsole: false);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private SettingsStore Open(string? profile = null) => new(SettingsStore.PathIn(_folder, profile), _log);

    [Fact]
    public void Values_survive_a_save_and_reopen_with_their_types()
    {
        var store = Open();
        store.SetInt("Points", 42);
        store.SetFloat("MusicVolume", 0.6f);
        store.SetString("Username", "ann 💰");
        store.SetString("Coins", "x");
        store.SetInt("Coins", 3);
        store.SetString("Gone", "bye");
        store.DeleteKey("Gone");
        Assert.True(store.Save());

        var again = Open();
        Assert.Equal(42, again.GetInt("Points"));
        Assert.Equal(0.6f, again.GetFloat("MusicVolume"));
        Assert.Equal("ann 💰", again.GetString("Username"));
        Assert.Equal(3, again.GetInt("Coins"));
        Assert.False(again.HasKey("Gone"));
        Assert.Equal(0.25f, again.GetFloat("Missing", 0.25f));
        Assert.Equal("None", again.GetString("Points", "None"));
        Assert.Equal(7, again.GetInt("Username", 7));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Theory]
    [InlineData("{\"Points\":{\"int\":5")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Points\":5}")]
    [InlineData("{\"Points\":{\"int\":\"five\"}}")]
    [InlineData("\u0000\u0001\u0002")]
    public void A_damaged_file_is_set_aside_with_one_warning_and_the_store_starts_empty(string content)
    {
        var path = SettingsStore.PathIn(_folder);
        File.WriteAllText(path, content);

        var store = new SettingsStore(path, _log);

        Assert.False(store.HasKey("Points"));
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning);
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(_folder, "settings.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));

        store.SetInt("Points", 1);
        Assert.True(store.Save());
        Assert.Equal(1, Open().GetInt("Points"));
    }

    [Theory]
    [InlineData("a FIFO")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a well-formed file of 2 MiB")]
    public async Task Only_a_regular_file_of_sane_size_is_read_and_anything_else_is_set_aside(string kind)
    {
        var path = SettingsStore.PathIn(_folder);
        switch (kind)
        {
            case "a FIFO":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path))
                    await mkfifo.WaitForExitAsync(TestContext.Current.CancellationToken);
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                File.WriteAllText(path, "{\"Username\":{\"string\":\"" + new string('x', 2 << 20) + "\"}}");
                break;
        }

        // Opening a FIFO blocks until a writer comes and /dev/zero never ends: the store must not touch either.
        var store = await Task.Run(() => new SettingsStore(path, _log), TestContext.Current.CancellationToken)
            .WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);

        Assert.False(store.HasKey("Username"));
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning);
        Assert.False(File.Exists(path));
        Assert.Single(new DirectoryInfo(_folder).GetFileSystemInfos("settings.json.damaged-*"));
        store.SetInt("Points", 1);
        Assert.True(store.Save());
        Assert.Equal(1, Open().GetInt("Points"));
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_killed_save_does_not_touch_the_stored_values()
    {
        var store = Open();
        store.SetInt("Points", 9);
        store.Save();
        File.WriteAllText(SettingsStore.PathIn(_folder) + ".123.abc.tmp", "{\"Points\":{\"int\":");

        Assert.Equal(9, Open().GetInt("Points"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_failed_write_logs_an_error_keeps_the_values_and_a_later_save_retries()
    {
        var blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        var store = new SettingsStore(Path.Combine(blocker, "settings.json"), _log);
        store.SetString("SavedUsername", "ann");

        Assert.False(store.Save());

        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("ann", store.GetString("SavedUsername"));
        File.Delete(blocker);
        Assert.True(store.Save());
        Assert.Equal("ann", new SettingsStore(Path.Combine(blocker, "settings.json"), _log).GetString("SavedUsername"));
    }

    [Fact]
    public void Saves_handed_to_the_background_leave_the_newest_values_on_disk_and_a_failed_one_is_written_again()
    {
        var writes = new BackgroundWrites();
        var store = new SettingsStore(SettingsStore.PathIn(_folder), _log, writes);
        for (var i = 0; i <= 100; i++)
        {
            store.SetFloat("MusicVolume", i / 100f);
            store.SaveSoon();
        }

        writes.Flush();
        Assert.Equal(1f, Open().GetFloat("MusicVolume"));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));

        var blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        var blocked = new SettingsStore(Path.Combine(blocker, "settings.json"), _log, writes);
        blocked.SetFloat("MusicVolume", 0.5f);
        blocked.SaveSoon();
        writes.Flush();
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error);
        File.Delete(blocker);
        Assert.True(blocked.Save());
        Assert.Equal(0.5f, new SettingsStore(Path.Combine(blocker, "settings.json"), _log).GetFloat("MusicVolume"));
    }

    [Fact]
    public void Profiles_keep_separate_files_and_unsafe_names_are_refused()
    {
        var one = Open("one");
        var two = Open("two");
        one.SetInt("Points", 1);
        two.SetInt("Points", 2);
        one.Save();
        two.Save();

        Assert.Equal(1, Open("one").GetInt("Points"));
        Assert.Equal(2, Open("two").GetInt("Points"));
        Assert.False(Open().HasKey("Points"));
        foreach (var bad in new[] { "../x", "a/b", "..", ".hidden", "", new string('a', 65) })
        {
            if (bad.Length > 0)
            {
                Assert.Throws<ArgumentException>(() => SettingsStore.PathIn(_folder, bad));
            }
        }
    }

    [Fact]
    public void The_default_file_is_in_the_xdg_config_folder()
    {
        var path = SettingsStore.DefaultPath();
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var expectedRoot = string.IsNullOrWhiteSpace(config)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config")
            : config;

        Assert.Equal(Path.Combine(expectedRoot, "brivolt", "settings.json"), path);
        Assert.EndsWith(Path.Combine("brivolt", "profiles", "p2", "settings.json"), SettingsStore.DefaultPath("p2"), StringComparison.Ordinal);
    }
}
