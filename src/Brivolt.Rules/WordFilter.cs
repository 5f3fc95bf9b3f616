namespace Brivolt.Rules;

/// <summary>
/// The family filter's words, matched as whole words: a run of letters is one of them, in any case, alone or with a
/// simple ending ("s", "es", "ed", "ing", "er", "y" ...; the last letter doubled before it, or a final "e" or "y"
/// dropped),
/// so "crappy" and "whoring" are caught while "Scrappy", "cocktail", "peacock", "prickly" and "swanky" are not.
/// The room server refuses such answers in the family room, and a player without adult mode sees them masked.
/// </summary>
public static class WordFilter
{
    /// <summary>What stands in for each letter of a masked word.</summary>
    public const char MaskChar = '*';

    private static readonly string[] Words =
    [
        "fuck", "shit", "cunt", "bitch", "dick", "cock", "pussy", "whore", "slut",
        "bastard", "wank", "twat", "prick", "crap", "boobs", "retard", "porn",
    ];

    // Endings a word may take; the longer ones may follow a doubled last letter or replace a final "e".
    private static readonly string[] Endings = ["", "s", "es", "ed", "ing", "ings", "er", "ers", "y", "ies", "ier", "iest"];

    /// <summary>The filter's words: single lower-case words of 3 to 7 ASCII letters.</summary>
    public static IReadOnlyList<string> Banned => Words;

    /// <summary>True when <paramref name="text"/> holds one of the words, whole.</summary>
    public static bool Contains(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (var start = NextWord(text, 0); start < text.Length; start = NextWord(text, start))
        {
            var end = WordEnd(text, start);
            if (IsBanned(text.AsSpan(start, end - start)))
                return true;
            start = end;
        }
        return false;
    }

    /// <summary>
    /// <paramref name="text"/> with every letter of the filter's words replaced by <see cref="MaskChar"/>; the same
    /// instance when it holds none.
    /// </summary>
    public static string Mask(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        char[]? masked = null;
        for (var start = NextWord(text, 0); start < text.Length; start = NextWord(text, start))
        {
            var end = WordEnd(text, start);
            if (IsBanned(text.AsSpan(start, end - start)))
            {
                masked ??= text.ToCharArray();
                masked.AsSpan(start, end - start).Fill(MaskChar);
            }
            start = end;
        }
        return masked is null ? text : new string(masked);
    }

    private static int NextWord(string text, int from)
    {
        while (from < text.Length && !char.IsLetter(text[from]))
            from++;
        return from;
    }

    private static int WordEnd(string text, int start)
    {
        while (start < text.Length && char.IsLetter(text[start]))
            start++;
        return start;
    }

    private static bool IsBanned(ReadOnlySpan<char> word)
    {
        foreach (var banned in Words)
        {
            if (HasEnding(word, banned) || (banned[^1] is 'e' or 'y' && HasEnding(word, banned.AsSpan(0, banned.Length - 1), vowelEndingOnly: true)))
                return true;
        }
        return false;
    }

    // The word is the stem and an ending, or the stem, its last letter again and an ending of a letter or more.
    private static bool HasEnding(ReadOnlySpan<char> word, ReadOnlySpan<char> stem, bool vowelEndingOnly = false)
    {
        if (word.Length < stem.Length || !word.StartsWith(stem, StringComparison.OrdinalIgnoreCase))
            return false;
        var rest = word[stem.Length..];
        if (IsEnding(rest, vowelEndingOnly))
            return true;
        return !vowelEndingOnly && rest.Length > 1 && char.ToLowerInvariant(rest[0]) == stem[^1] && IsEnding(rest[1..], vowelEndingOnly: true);
    }

    private static bool IsEnding(ReadOnlySpan<char> rest, bool vowelEndingOnly)
    {
        foreach (var ending in Endings)
        {
            if (vowelEndingOnly && (ending.Length == 0 || ending[0] == 's'))
                continue;
            if (rest.Equals(ending, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }
}
