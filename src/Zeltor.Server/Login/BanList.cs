using System.Text.Json;

namespace Zeltor.Server.Login;

/// <summary>Banned names with their end time, kept in the data folder with write-then-rename.</summary>
internal sealed class BanList
{
    private const string FileName = "bans.json";
    private readonly Dictionary<string, DateTimeOffset> _bans = new(StringComparer.OrdinalIgnoreCase);
    private readonly Lock _lock = new();
    private readonly string _path;
    private readonly TimeProvider _time;

    public BanList(string dataFolder, TimeProvider time)
    {
        _path = Path.Combine(dataFolder, FileName);
        _time = time;
        Load();
    }

    public DateTimeOffset? BannedUntil(string name)
    {
        lock (_lock)
        {
            if (!_bans.TryGetValue(name, out var until))
                return null;
            if (until > _time.GetUtcNow())
                return until;
            _bans.Remove(name);
            return null;
        }
    }

    public DateTimeOffset Ban(string name, TimeSpan duration)
    {
        var until = _time.GetUtcNow() + duration;
        BanUntil(name, until);
        return until;
    }

    /// <summary>Bans until a set time: another member's ban reaches this one with its end already fixed.</summary>
    public void BanUntil(string name, DateTimeOffset until)
    {
        lock (_lock)
        {
            _bans[name] = until;
            Save();
        }
    }

    private void Load()
    {
        try
        {
            if (!File.Exists(_path))
                return;
            var stored = JsonSerializer.Deserialize<Dictionary<string, DateTimeOffset>>(File.ReadAllText(_path));
            foreach (var (name, until) in stored ?? [])
                _bans[name] = until;
        }
        catch (JsonException)
        {
            // A damaged list is set aside; bans are not worth refusing to start over.
            File.Move(_path, _path + ".damaged", overwrite: true);
        }
    }

    private void Save()
    {
        var now = _time.GetUtcNow();
        var live = _bans.Where(b => b.Value > now).ToDictionary(b => b.Key, b => b.Value);
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var temporary = _path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write))
        {
            JsonSerializer.Serialize(stream, live);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, _path, overwrite: true);
    }
}
