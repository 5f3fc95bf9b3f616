namespace Brivolt.Game.Tests;

public sealed class ChatHistoryTests(Servers servers)
{
    [Fact]
    public void An_account_s_conversations_and_counts_survive_a_restart_and_a_damaged_file_is_set_aside_once()
    {
        var (annName, bobName) = (servers.UniqueName("ann"), servers.UniqueName("bob"));
        using (var ann = servers.InLobby(annName))
        using (var bob = servers.InLobby(bobName))
        {
            ann.Type("buddyNameInput", bobName).Click("addBuddyButton").WaitFor(() => ann.Driver.IsActive(bobName), "bob's row");
            bob.Type("buddyNameInput", annName).Click("addBuddyButton").WaitFor(() => bob.Driver.IsActive(annName) && bob.InteractableIn(annName, "chatButton"), "ann for bob");
            bob.ClickIn(annName, "chatButton").Type("messageInput", "remember me").Click("sendButton");
            bob.Type("messageInput", "twice").Click("sendButton");
            ann.WaitFor(() => ann.TextIn(bobName, "chatButtonText") == "2", "two unread");
            var savedHistory = HistoryFolder(ann);
            Assert.Single(Directory.GetFiles(savedHistory, "*.json"));
            Copy(savedHistory, Path.Combine(Path.GetTempPath(), "brivolt-history-" + annName));
        }

        var kept = Path.Combine(Path.GetTempPath(), "brivolt-history-" + annName);
        try
        {
            // The same machine after a restart: the history folder is where the settings are.
            using (var bob = servers.InLobby(bobName))
            using (var ann = Restarted(annName, kept, damage: false))
            {
                ann.Type("buddyNameInput", bobName).Click("addBuddyButton").WaitFor(() => ann.Driver.IsActive(bobName), "bob's row");
                // The list of a plain name login lasts a session, the history does not: the new row shows the stored count.
                ann.WaitFor(() => ann.InteractableIn(bobName, "chatButton"), "bob online");
                Assert.Equal("2", ann.TextIn(bobName, "chatButtonText"));
                ann.ClickIn(bobName, "chatButton");
                Assert.Equal("<b>" + bobName + "</b>\nremember me\ntwice\n", ann.Text("chatTextArea"));
            }

            using var damaged = Restarted(annName, kept, damage: true);
            var folder = HistoryFolder(damaged);
            Assert.Equal(1, damaged.Log.Lines.Count(l => l.Text.StartsWith("⚠️ Buddy chat history ", StringComparison.Ordinal)));
            Assert.Single(Directory.GetFiles(folder, "*.json.damaged-*"));
            Assert.Null(damaged.OnHost(() => BuddyChatHistoryManager.GetBuddyChatMessages(bobName)));
        }
        finally
        {
            Directory.Delete(kept, recursive: true);
        }
    }

    private GameDriver Restarted(string name, string keptHistory, bool damage)
    {
        var game = new GameDriver(servers.Settings, settings =>
        {
            var folder = Path.Combine(Path.GetDirectoryName(settings.FilePath)!, "chat-history");
            Copy(keptHistory, folder);
            if (damage)
                File.WriteAllText(Directory.GetFiles(folder, "*.json").Single(), "{ \"conversations\": [ { \"buddyName\": 3 ");
        });
        game.StartLogin().Type("nameInput", name).Click("loginButton").WaitForScene(GameScenes.Lobby);
        return game.WaitFor(() => game.Text("userStatusLabel").Length > 0, "the buddy list");
    }

    private static string HistoryFolder(GameDriver game) =>
        Path.Combine(Path.GetDirectoryName(game.Settings.FilePath)!, "chat-history");

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }
}
