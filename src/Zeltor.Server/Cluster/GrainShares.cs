namespace Zeltor.Server.Cluster;

/// <summary>Keys of grains that each hold one share of a zone's texts (names): the same share on every member.</summary>
internal static class GrainShares
{
    public static string Key(string zone, string text, int shares) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{zone.Length}:{zone}:{Share(text, shares)}");

    // FNV-1a: stable across processes, unlike string.GetHashCode.
    private static uint Share(string text, int shares)
    {
        var hash = 2166136261u;
        foreach (var c in text)
            hash = (hash ^ c) * 16777619u;
        return hash % (uint)shares;
    }
}
