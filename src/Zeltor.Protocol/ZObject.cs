using System.Collections;
using System.Globalization;

namespace Zeltor.Protocol;

/// <summary>
/// A parameter object: named values in insertion order. Values are null, bool, int, long, double,
/// string, nested <see cref="ZObject"/> or lists of those.
/// </summary>
public sealed class ZObject : IEnumerable<KeyValuePair<string, object?>>
{
    /// <summary>Nesting deeper than this is refused when reading.</summary>
    public const int MaxDepth = 8;

    private readonly List<KeyValuePair<string, object?>> _entries = [];

    public int Count => _entries.Count;

    public IEnumerable<string> Keys => _entries.Select(e => e.Key);

    public object? this[string key]
    {
        get => TryGet(key, out var value) ? value : null;
        set => Put(key, value);
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGet(string key, out object? value)
    {
        var index = IndexOf(key);
        value = index >= 0 ? _entries[index].Value : null;
        return index >= 0;
    }

    /// <summary>Sets a value, keeping the key's place when it is already there.</summary>
    public ZObject Put(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        CheckValue(value);
        var index = IndexOf(key);
        if (index >= 0)
            _entries[index] = new(key, value);
        else
            _entries.Add(new(key, value));
        return this;
    }

    // Collection initialiser support: new ZObject { { "a", 1 } }.
    public void Add(string key, object? value) => Put(key, value);

    public bool Remove(string key)
    {
        var index = IndexOf(key);
        if (index < 0)
            return false;
        _entries.RemoveAt(index);
        return true;
    }

    public string? GetString(string key) => this[key] as string;

    public int GetInt(string key, int fallback = 0) => this[key] switch
    {
        int i => i,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        _ => fallback,
    };

    public long GetLong(string key, long fallback = 0) => this[key] switch
    {
        int i => i,
        long l => l,
        _ => fallback,
    };

    public double GetDouble(string key, double fallback = 0) => this[key] switch
    {
        double d => d,
        int i => i,
        long l => l,
        _ => fallback,
    };

    public bool GetBool(string key, bool fallback = false) => this[key] is bool b ? b : fallback;

    public ZObject? GetObject(string key) => this[key] as ZObject;

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => _entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() =>
        "{" + string.Join(", ", _entries.Select(e => $"{e.Key}: {Format(e.Value)}")) + "}";

    private static string Format(object? value) => value switch
    {
        null => "null",
        string s => $"\"{s}\"",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable<object?> list => "[" + string.Join(", ", list.Select(Format)) + "]",
        _ => value.ToString() ?? "",
    };

    private int IndexOf(string key)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            if (string.Equals(_entries[i].Key, key, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    private static void CheckValue(object? value)
    {
        switch (value)
        {
            case null or bool or int or long or double or string or ZObject:
                return;
            case IEnumerable<object?> list:
                foreach (var item in list)
                    CheckValue(item);
                return;
            default:
                throw new ArgumentException($"A parameter object cannot hold a {value.GetType().Name}.", nameof(value));
        }
    }

    private enum Tag : byte
    {
        Null,
        False,
        True,
        Int,
        Long,
        Double,
        String,
        Object,
        List,
    }

    public void Write(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteCount(_entries.Count);
        foreach (var (key, value) in _entries)
        {
            writer.WriteString(key);
            WriteValue(writer, value);
        }
    }

    private static void WriteValue(WireWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteByte((byte)Tag.Null); break;
            case bool b: writer.WriteByte((byte)(b ? Tag.True : Tag.False)); break;
            case int i: writer.WriteByte((byte)Tag.Int); writer.WriteInt32(i); break;
            case long l: writer.WriteByte((byte)Tag.Long); writer.WriteInt64(l); break;
            case double d: writer.WriteByte((byte)Tag.Double); writer.WriteDouble(d); break;
            case string s: writer.WriteByte((byte)Tag.String); writer.WriteString(s); break;
            case ZObject o: writer.WriteByte((byte)Tag.Object); o.Write(writer); break;
            case IEnumerable<object?> list:
                var items = list.ToList();
                writer.WriteByte((byte)Tag.List);
                writer.WriteCount(items.Count);
                foreach (var item in items)
                    WriteValue(writer, item);
                break;
        }
    }

    public static ZObject Read(WireReader reader) => Read(reader, 0);

    private static ZObject Read(WireReader reader, int depth)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (depth >= MaxDepth)
            throw new ProtocolException("A parameter object is nested too deeply.");
        var result = new ZObject();
        var count = reader.ReadCount();
        for (var i = 0; i < count; i++)
        {
            var key = reader.ReadString();
            if (result.ContainsKey(key))
                throw new ProtocolException($"A parameter object repeats the key '{key}'.");
            result._entries.Add(new(key, ReadValue(reader, depth)));
        }
        return result;
    }

    private static object? ReadValue(WireReader reader, int depth) => reader.ReadEnum<Tag>((int)Tag.List) switch
    {
        Tag.Null => null,
        Tag.False => false,
        Tag.True => true,
        Tag.Int => reader.ReadInt32(),
        Tag.Long => reader.ReadInt64(),
        Tag.Double => reader.ReadDouble(),
        Tag.String => reader.ReadString(),
        Tag.Object => Read(reader, depth + 1),
        _ => ReadList(reader, depth + 1),
    };

    private static List<object?> ReadList(WireReader reader, int depth)
    {
        if (depth >= MaxDepth)
            throw new ProtocolException("A parameter object is nested too deeply.");
        var count = reader.ReadCount();
        var list = new List<object?>(count);
        for (var i = 0; i < count; i++)
            list.Add(ReadValue(reader, depth));
        return list;
    }
}
