using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brivolt.Engine;

namespace Brivolt.Game;

/// <summary>
/// The buddy chat history of one account on this machine: one JSON file beside the settings, named by a hash of the
/// account's name (so no name can reach outside the folder). Saves go to the host's background writer, coalesced and
/// written to a temporary file and renamed, so a kill never leaves it half-written. A damaged file, or anything that
/// is not a regular file of at most <see cref="MaxFileBytes"/> (a FIFO, a device, a link to one), is set aside
/// unread with one warning and the history starts empty.
/// </summary>
internal sealed class BuddyChatHistoryFile
{
    /// <summary>The largest history read: well above a full one (conversations of at most a few hundred lines).</summary>
    public const long MaxFileBytes = 32 << 20;

    private readonly string _path;
    private readonly EngineLog _log;
    private readonly BackgroundWrites _writes;
    private int _saveFailureReported;

    public BuddyChatHistoryFile(string path, EngineLog log, BackgroundWrites writes)
    {
        _path = path;
        _log = log;
        _writes = writes;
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
        byte[]? bytes;
        try
        {
            bytes = DurableFile.ReadSmallRegularFile(_path, MaxFileBytes);
        }
        catch (InvalidDataException ex)
        {
            SetAside(ex.Message);
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"❌ Buddy chat history could not be read from {_path}: {ex.Message}; starting with none.");
            return;
        }

        if (bytes is not null && !TryParse(bytes, lists, counters))
        {
            lists.Clear();
            counters.Clear();
            SetAside("was damaged");
        }
    }

    /// <summary>Hands a copy of the history to the background writer; the call returns at once.</summary>
    public void Save(Dictionary<string, List<BuddyChatMessage>> lists, Dictionary<string, int> counters)
    {
        // The lines themselves are never changed once filed, so copying the lists is enough.
        var copy = lists.Select(c => (Buddy: c.Key, Unread: counters.GetValueOrDefault(c.Key), Messages: c.Value.ToArray())).ToList();
        _writes.Write(_path, () => Serialize(copy), ex =>
        {
            // The history stays in memory; one line per file is enough.
            if (Interlocked.Exchange(ref _saveFailureReported, 1) == 0)
                _log.Error($"❌ Buddy chat history could not be saved to {_path}: {ex.Message}");
        });
    }

    private static byte[] Serialize(List<(string Buddy, int Unread, BuddyChatMessage[] Messages)> conversations)
    {
        var nodes = new JsonArray();
        foreach (var (buddy, unread, messages) in conversations)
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

            nodes.Add(new JsonObject
            {
                ["buddyName"] = buddy,
                ["unread"] = unread,
                ["messages"] = lines,
            });
        }

        return JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["conversations"] = nodes });
    }

    private static bool TryParse(byte[] bytes, Dictionary<string, List<BuddyChatMessage>> lists, Dictionary<string, int> counters)
    {
        try
        {
            if (JsonNode.Parse(bytes) is not JsonObject root || root["conversations"] is not JsonArray conversations)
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

                // A history from before the bound keeps its newest lines.
                if (list.Count > BuddyChatHistoryManager.MAX_MESSAGES_PER_BUDDY)
                    list.RemoveRange(0, list.Count - BuddyChatHistoryManager.MAX_MESSAGES_PER_BUDDY);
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

    private void SetAside(string problem)
    {
        try
        {
            var aside = DurableFile.SetAside(_path);
            _log.Warning($"⚠️ Buddy chat history {_path} {problem}; it was set aside as {aside} and the history starts empty.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"⚠️ Buddy chat history {_path} {problem} and could not be set aside ({ex.Message}); the history starts empty.");
        }
    }
}
