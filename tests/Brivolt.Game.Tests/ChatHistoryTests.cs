using System.Net.Http.Json;

namespace Brivolt.Game.Tests;

public sealed class ChatHistoryTests(Servers servers)
{
    private const string Password = "correct horse battery";

    [Fact]
    public async Task A_signed_in_account_s_conversations_and_counts_survive_a_restart_and_a_damaged_file_is_set_aside_once()
    {
        var (annName, bobName) = (servers.UniqueName("ann"), servers.UniqueName("bob"));
        await RegisterAsync(annName);
        using (var ann = SignedIn(annName))
        using (var bob = servers.InLobby(bobName))
        {
            Befriend(ann, bob, annName, bobName);
            bob.ClickIn(annName, "chatButton").Type("messageInput", "remember me").Click("sendButton");
            bob.Type("messageInput", "twice").Click("sendButton");
            ann.WaitFor(() => ann.TextIn(bobName, "chatButtonText") == "2", "two unread");
            ann.Driver.Host.Writes.Flush();
            var savedHistory = HistoryFolder(ann);
            Assert.Single(Directory.GetFiles(savedHistory, "*.json"));
            Copy(savedHistory, Path.Combine(Path.GetTempPath(), "brivolt-history-" + annName));
        }

        var kept = Path.Combine(Path.GetTempPath(), "brivolt-history-" + annName);
        try
        {
            // The same machine after a restart: the history folder is where the settings are.
            using (var bob = servers.InLobby(bobName))
            using (var ann = SignedIn(annName, settings => Copy(kept, HistoryFolder(settings))))
            {
                ann.Type("buddyNameInput", bobName).Click("addBuddyButton").WaitFor(() => ann.Driver.IsActive(bobName), "bob's row");
                ann.WaitFor(() => ann.InteractableIn(bobName, "chatButton"), "bob online");
                Assert.Equal("2", ann.TextIn(bobName, "chatButtonText"));
                ann.ClickIn(bobName, "chatButton");
                Assert.Equal("<b>" + bobName + "</b>\nremember me\ntwice\n", ann.Text("chatTextArea"));
            }

            using var damaged = SignedIn(annName, settings =>
            {
                Copy(kept, HistoryFolder(settings));
                File.WriteAllText(Directory.GetFiles(HistoryFolder(settings), "*.json").Single(), "{ \"conversations\": [ { \"buddyName\": 3 ");
            });
            Assert.Equal(1, damaged.Log.Lines.Count(l => l.Text.StartsWith("⚠️ Buddy chat history ", StringComparison.Ordinal)));
            Assert.Single(Directory.GetFiles(HistoryFolder(damaged.Settings), "*.json.damaged-*"));
            Assert.Null(damaged.OnHost(() => BuddyChatHistoryManager.GetBuddyChatMessages(bobName)));
        }
        finally
        {
            Directory.Delete(kept, recursive: true);
        }
    }

    // Names need no password: whoever logs in with one on this machine must not read what its last user wrote.
    [Fact]
    public void A_name_login_keeps_its_history_for_the_run_only()
    {
        var (annName, bobName) = (servers.UniqueName("ann"), servers.UniqueName("bob"));
        using var ann = servers.InLobby(annName);
        using var bob = servers.InLobby(bobName);
        Befriend(ann, bob, annName, bobName);
        bob.ClickIn(annName, "chatButton").Type("messageInput", "only for now").Click("sendButton");
        ann.WaitFor(() => ann.TextIn(bobName, "chatButtonText") == "1", "one unread");

        ann.Driver.Host.Writes.Flush();
        Assert.False(Directory.Exists(HistoryFolder(ann.Settings)));
        Assert.Equal("only for now", Assert.Single(ann.OnHost(() => BuddyChatHistoryManager.GetBuddyChatMessages(bobName))!).message);
    }

    [Theory]
    [InlineData("a FIFO")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a file of 400 MB")]
    public async Task Only_a_regular_file_of_sane_size_is_read_and_anything_else_is_set_aside_with_one_warning(string kind)
    {
        var annName = servers.UniqueName("ann");
        await RegisterAsync(annName);

        // Opening a FIFO blocks until a writer comes, /dev/zero never ends and 400 MB of JSON takes gigabytes: the
        // lobby must come up all the same, with an empty history.
        using var ann = SignedIn(annName, settings =>
        {
            var path = BuddyChatHistoryFile.PathFor(settings.FilePath, annName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            switch (kind)
            {
                case "a FIFO":
                    using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path))
                        mkfifo.WaitForExit();
                    break;
                case "a link to /dev/zero":
                    File.CreateSymbolicLink(path, "/dev/zero");
                    break;
                default:
                    using (var file = File.Create(path))
                        file.SetLength(400L << 20);
                    break;
            }
        });

        Assert.Single(ann.Log.Lines, l => l.Text.StartsWith("⚠️ Buddy chat history ", StringComparison.Ordinal) && l.Text.Contains("is not a regular file of at most 32 MiB", StringComparison.Ordinal));
        Assert.Single(new DirectoryInfo(HistoryFolder(ann.Settings)).GetFileSystemInfos("*.json.damaged-*"));
        Assert.False(File.Exists(BuddyChatHistoryFile.PathFor(ann.Settings.FilePath, annName)));
    }

    [Fact]
    public async Task A_conversation_keeps_its_newest_lines_only()
    {
        var (annName, bobName) = (servers.UniqueName("ann"), servers.UniqueName("bob"));
        await RegisterAsync(annName);
        var full = string.Join(",", Enumerable.Range(0, BuddyChatHistoryManager.MAX_MESSAGES_PER_BUDDY + 50)
            .Select(i => $"{{\"message\":\"line {i}\",\"sentByMe\":false,\"date\":\"2026-01-01T00:00:00.0000000Z\"}}"));
        using var ann = SignedIn(annName, settings =>
        {
            var path = BuddyChatHistoryFile.PathFor(settings.FilePath, annName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, $"{{\"conversations\":[{{\"buddyName\":\"{bobName}\",\"unread\":0,\"messages\":[{full}]}}]}}");
        });
        var read = ann.OnHost(() => BuddyChatHistoryManager.GetBuddyChatMessages(bobName))!;
        Assert.Equal((BuddyChatHistoryManager.MAX_MESSAGES_PER_BUDDY, "line 50"), (read.Count, read[0].message));

        using var bob = servers.InLobby(bobName);
        Befriend(ann, bob, annName, bobName);
        bob.ClickIn(annName, "chatButton").Type("messageInput", "the newest").Click("sendButton");
        ann.WaitFor(() => ann.TextIn(bobName, "chatButtonText") == "1", "one unread");
        var now = ann.OnHost(() => BuddyChatHistoryManager.GetBuddyChatMessages(bobName))!;
        Assert.Equal((BuddyChatHistoryManager.MAX_MESSAGES_PER_BUDDY, "line 51", "the newest"), (now.Count, now[0].message, now[^1].message));
    }

    private static void Befriend(GameDriver ann, GameDriver bob, string annName, string bobName)
    {
        ann.Type("buddyNameInput", bobName).Click("addBuddyButton").WaitFor(() => ann.Driver.IsActive(bobName), "bob's row");
        bob.Type("buddyNameInput", annName).Click("addBuddyButton").WaitFor(() => bob.Driver.IsActive(annName) && bob.InteractableIn(annName, "chatButton"), "ann for bob");
    }

    private GameDriver SignedIn(string name, Action<Brivolt.Engine.SettingsStore>? preset = null)
    {
        var game = new GameDriver(servers.Settings, preset).StartLogin();
        game.Type("authUsernameInput", name).Type("authPasswordInput", Password).Click("authLoginButton").WaitForScene(GameScenes.Lobby);
        return game.WaitFor(() => game.Driver.IsActive("userStatusLabel") && game.Text("userStatusLabel").Length > 0, "the buddy list of " + name);
    }

    private async Task RegisterAsync(string name)
    {
        using var http = new HttpClient();
        var reply = await http.PostAsJsonAsync(servers.Web.BaseUrl + "/auth/register.php", new { username = name, password = Password });
        Assert.Contains("\"success\":true", await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    private static string HistoryFolder(GameDriver game) => HistoryFolder(game.Settings);

    private static string HistoryFolder(Brivolt.Engine.SettingsStore settings) =>
        Path.Combine(Path.GetDirectoryName(settings.FilePath)!, "chat-history");

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }
}
