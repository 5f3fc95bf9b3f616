using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brivolt.Engine;

namespace Brivolt.Game;

/// <summary>
/// The buddy chat history of one account on this machine: one JSON file beside the settings, named by a hash of the
/// account's name (so no name can reach outside the folder), written to a temporary file and renamed, so a kill
/// never leaves it half-written. A damaged file is set aside with one warning and the history starts empty.
/// </summary>
internal sealed class BuddyChatHistoryFile
{
    private readonly string _path;
    private readonly EngineLog _log;
    private bool _saveFailureReported;

    public BuddyChatHistoryFile(string path, EngineLog log)
    {
        _path = path;
        _log = log;
    }

    /// <summary>The history file of <paramref name="userName"/> in the folder of the settings file.</summary>
    public static string PathFor(string settingsFilePath, string userName)
    {
        // Names are unique on the room server ignoring case, so "Ann" and "ann" share one history.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(userName.ToUpperInvariant()));
        var folder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(settingsFilePath))!, "chat-history");
        return Path.Combine(folder, Convert.ToHexStringLower(hash) + ".json");
    }

    public void Load(Dictionary<string, List<BuddyChatMessage>> lists, Dictionary<string, int> counters)
    {
        string text;
        try
        {
            if (!File.Exists(_path))
                return;
            text = File.ReadAllText(_path, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"❌ Buddy chat history could not be read from {_path}: {ex.Message}; starting with none.");
            return;
        }

        if (!TryParse(text, lists, counters))
        {
            lists.Clear();
            counters.Clear();
            SetAside();
        }
    }

    public void Save(Dictionary<string, List<BuddyChatMessage>> lists, Dictionary<string, int> counters)
    {
        try
        {
            DurableFile.WriteAtomically(_path, Serialize(lists, counters));
            _saveFailureReported = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The history stays in memory; one line per run of failures is enough.
            if (!_saveFailureReported)
                _log.Error($"❌ Buddy chat history could not be saved to {_path}: {ex.Message}");
            _saveFailureReported = true;
        }
    }

    private static byte[] Serialize(Dictionary<string, List<BuddyChatMessage>> lists, Dictionary<string, int> counters)
    {
        var conversations = new JsonArray();
        foreach (var (buddy, messages) in lists)
        {
            var lines = new JsonArray();
            foreach (var m in messages)
            {
                lines.Add(new JsonObject
                {
                    ["message"] = m.message,
                    ["sentByMe"] = m.sentByMe,
                    ["date"] = m.date.ToString("o", CultureInfo.InvariantCulture),
                });
            }

            conversations.Add(new JsonObject
            {
                ["buddyName"] = buddy,
                ["unread"] = counters.GetValueOrDefault(buddy),
                ["messages"] = lines,
            });
        }

        return JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["conversations"] = conversations });
    }

    private static bool TryParse(string text, Dictionary<string, List<BuddyChatMessage>> lists, Dictionary<string, int> counters)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject root || root["conversations"] is not JsonArray conversations)
                return false;

            foreach (var node in conversations)
            {
                if (node is not JsonObject c
                    || !TryGet(c["buddyName"], out string? buddy)
                    || !TryGet(c["unread"], out int unread)
                    || c["messages"] is not JsonArray lines
                    || lists.ContainsKey(buddy!))
                    return false;

                var list = new List<BuddyChatMessage>(lines.Count);
                foreach (var line in lines)
                {
                    if (line is not JsonObject m
                        || !TryGet(m["message"], out string? message)
                        || !TryGet(m["sentByMe"], out bool sentByMe)
                        || !TryGet(m["date"], out string? date)
                        || !DateTime.TryParse(date, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when))
                        return false;
                    list.Add(new BuddyChatMessage(buddy!, message!, sentByMe, when));
                }

                lists[buddy!] = list;
                counters[buddy!] = Math.Max(0, unread);
            }

            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool TryGet<T>(JsonNode? node, out T? value)
    {
        value = default;
        return node is JsonValue v && v.TryGetValue(out value) && value is not null;
    }

    private void SetAside()
    {
        try
        {
            var aside = DurableFile.SetAside(_path);
            _log.Warning($"⚠️ Buddy chat history {_path} was damaged; it was set aside as {aside} and the history starts empty.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"⚠️ Buddy chat history {_path} was damaged and could not be set aside ({ex.Message}); the history starts empty.");
        }
    }
}
