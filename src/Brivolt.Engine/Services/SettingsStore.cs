using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Brivolt.Engine;

/// <summary>
/// The persistent key-value store of integers, floats and texts: one JSON file. <see cref="Save"/> writes a temporary
/// file next to it, flushes it to disk and renames it over the old one, so a kill never leaves a half-written file.
/// <see cref="SaveSoon"/> does the same off the calling thread, coalesced. A damaged file, or anything that is not a
/// regular file of at most <see cref="MaxFileBytes"/> (a FIFO, a device, a link to one), is renamed aside unread with one
/// warning and the store starts empty; a failed write is logged as an error and the values stay in memory.
/// </summary>
/// <remarks>File format: <c>{"Points":{"int":5},"MusicVolume":{"float":0.25},"Username":{"string":"ann"}}</c>.</remarks>
public sealed partial class SettingsStore
{
    /// <summary>The largest settings file read; the store's own files are well under a kilobyte.</summary>
    public const long MaxFileBytes = 1 << 20;

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };
    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);
    private readonly EngineLog _log;
    private readonly BackgroundWrites _writes;
    private bool _dirty;
    // A write handed to the background failed: the next save writes again.
    private volatile bool _backgroundFailed;

    /// <summary>Opens (or starts) the store kept in <paramref name="filePath"/>.</summary>
    /// <param name="filePath">The store's file.</param>
    /// <param name="log">Where a damaged file and a failed write are reported.</param>
    /// <param name="writes">The writer of <see cref="SaveSoon"/>; the host passes its own, which it flushes at shutdown.</param>
    public SettingsStore(string filePath, EngineLog log, BackgroundWrites? writes = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _writes = writes ?? new BackgroundWrites();
        Load();
    }

    /// <summary>The file the store is kept in.</summary>
    public string FilePath { get; }

    /// <summary>
    /// The default file: <c>$XDG_CONFIG_HOME</c> (or <c>~/.config</c>) <c>/brivolt/settings.json</c>, or
    /// <c>/brivolt/profiles/NAME/settings.json</c> for a profile.
    /// </summary>
    /// <param name="profile">A profile name (letters, digits, '-', '_', '.', at most 64; not starting with '.'), or null.</param>
    /// <exception cref="ArgumentException">The profile name is not allowed.</exception>
    public static string DefaultPath(string? profile = null)
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config) || !Path.IsPathRooted(config))
        {
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }

        return PathIn(Path.Combine(config, "brivolt"), profile);
    }

    /// <summary>The store file inside <paramref name="folder"/>, for the given profile (see <see cref="DefaultPath"/>).</summary>
    public static string PathIn(string folder, string? profile = null)
    {
        if (string.IsNullOrEmpty(profile))
        {
            return Path.Combine(folder, "settings.json");
        }

        if (!IsValidProfileName(profile))
        {
            throw new ArgumentException($"Profile name '{profile}' is not allowed: use letters, digits, '-', '_' or '.', at most 64, not starting with '.'.", nameof(profile));
        }

        return Path.Combine(folder, "profiles", profile, "settings.json");
    }

    /// <summary>True when <paramref name="profile"/> can name a profile folder (no path separators, no "..").</summary>
    public static bool IsValidProfileName(string profile) => ProfilePattern().IsMatch(profile);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == SettingKind.Int ? v.Int : defaultValue;

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == SettingKind.Float ? v.Float : defaultValue;

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == SettingKind.String ? v.Text! : defaultValue;

    /// <summary>Stores an integer (in memory until <see cref="Save"/>).</summary>
    public void SetInt(string key, int value) => Set(key, new SettingValue(SettingKind.Int, value, 0f, null));

    /// <summary>Stores a float (in memory until <see cref="Save"/>). NaN and infinities are stored as 0.</summary>
    public void SetFloat(string key, float value) => Set(key, new SettingValue(SettingKind.Float, 0, float.IsFinite(value) ? value : 0f, null));

    /// <summary>Stores a text (in memory until <see cref="Save"/>).</summary>
    public void SetString(string key, string value) => Set(key, new SettingValue(SettingKind.String, 0, 0f, value ?? string.Empty));

    /// <summary>True when <paramref name="key"/> holds a value.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Removes <paramref name="key"/> (in memory until <see cref="Save"/>).</summary>
    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            _dirty = true;
        }
    }

    /// <summary>Removes every key (in memory until <see cref="Save"/>).</summary>
    public void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Writes the store to its file (temporary file, flush, rename). Does nothing when nothing changed.</summary>
    /// <returns>False when the write failed (logged as an error; the values stay in memory and a later save retries).</returns>
    public bool Save()
    {
        // A background write of older values must not land after this one.
        _writes.Flush();
        if (!_dirty && !_backgroundFailed)
        {
            return true;
        }

        _backgroundFailed = false;

        try
        {
            DurableFile.WriteAtomically(FilePath, Serialize());
            _dirty = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"❌ Settings could not be saved to {FilePath}: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// Saves like <see cref="Save"/>, but off the calling thread and coalesced with the saves that follow (a slider being
    /// dragged): the call returns at once, and <see cref="Save"/> and the host's shutdown wait for the write.
    /// </summary>
    public void SaveSoon()
    {
        if (!_dirty)
        {
            return;
        }

        var bytes = Serialize();
        _dirty = false;
        _writes.Write(FilePath, () => bytes, ex =>
        {
            _backgroundFailed = true;
            _log.Error($"❌ Settings could not be saved to {FilePath}: {ex.Message}");
        });
    }

    private void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _dirty = true;
    }

    private byte[] Serialize()
    {
        var root = new JsonObject();
        foreach (var (key, value) in _values)
        {
            root[key] = value.Kind switch
            {
                SettingKind.Int => new JsonObject { ["int"] = value.Int },
                SettingKind.Float => new JsonObject { ["float"] = value.Float },
                _ => new JsonObject { ["string"] = value.Text },
            };
        }

        return JsonSerializer.SerializeToUtf8Bytes(root, WriteOptions);
    }

    private void Load()
    {
        byte[]? bytes;
        try
        {
            bytes = DurableFile.ReadSmallRegularFile(FilePath, MaxFileBytes);
        }
        catch (InvalidDataException ex)
        {
            SetAside(ex.Message);
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"❌ Settings could not be read from {FilePath}: {ex.Message}; starting with defaults.");
            return;
        }

        if (bytes is not null && !TryParse(bytes))
        {
            _values.Clear();
            SetAside("was damaged");
        }
    }

    private bool TryParse(byte[] bytes)
    {
        try
        {
            if (JsonNode.Parse(bytes) is not JsonObject root)
            {
                return false;
            }

            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry.Count != 1)
                {
                    return false;
                }

                var (kind, item) = entry.First();
                if (item is not JsonValue scalar)
                {
                    return false;
                }

                switch (kind)
                {
                    case "int" when scalar.TryGetValue<int>(out var i):
                        _values[key] = new SettingValue(SettingKind.Int, i, 0f, null);
                        break;
                    case "float" when scalar.TryGetValue<double>(out var f):
                        _values[key] = new SettingValue(SettingKind.Float, 0, (float)f, null);
                        break;
                    case "string" when scalar.TryGetValue<string>(out var s):
                        _values[key] = new SettingValue(SettingKind.String, 0, 0f, s);
                        break;
                    default:
                        return false;
                }
            }

            return true;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private void SetAside(string problem)
    {
        try
        {
            var aside = DurableFile.SetAside(FilePath);
            _log.Warning($"⚠️ Settings file {FilePath} {problem}; it was set aside as {aside} and the game starts with defaults.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"⚠️ Settings file {FilePath} {problem} and could not be set aside ({ex.Message}); the game starts with defaults.");
        }
    }

    [GeneratedRegex("^(?!\\.)[A-Za-z0-9._-]{1,64}$")]
    private static partial Regex ProfilePattern();

    private enum SettingKind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct SettingValue(SettingKind Kind, int Int, float Float, string? Text);
}
