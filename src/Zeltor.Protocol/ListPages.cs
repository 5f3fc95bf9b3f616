namespace Zeltor.Protocol;

/// <summary>Splits a list for frames: runs of items whose encoded size stays within a byte budget.</summary>
public static class ListPages
{
    /// <summary>Room for a list's count and a message's few fixed fields besides its lists.</summary>
    public const int Overhead = 32;

    /// <summary>
    /// The items in order, in pages of at most <paramref name="budget"/> encoded bytes; always at least
    /// one page (empty for no items). An item larger than the budget gets a page of its own.
    /// </summary>
    public static List<IReadOnlyList<T>> Split<T>(IReadOnlyList<T> items, Action<WireWriter, T> write, int budget)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(write);
        var pages = new List<IReadOnlyList<T>>();
        var page = new List<T>();
        var used = 0;
        var writer = new WireWriter();
        foreach (var item in items)
        {
            var before = writer.Length;
            write(writer, item);
            var size = writer.Length - before;
            if (page.Count > 0 && used + size > budget)
            {
                pages.Add(page);
                page = [];
                used = 0;
            }
            page.Add(item);
            used += size;
        }
        pages.Add(page);
        return pages;
    }

    /// <summary>The encoded size of one value.</summary>
    public static int SizeOf<T>(T value, Action<WireWriter, T> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var writer = new WireWriter();
        write(writer, value);
        return writer.Length;
    }
}
