using System.Globalization;

namespace Brivolt.Rules;

/// <summary>What an answer may be: its length in text elements, and the word filter of the family room.</summary>
public static class AnswerRules
{
    /// <summary>The one room whose answers pass the word filter.</summary>
    public const string FamilyRoom = "General (PG)";

    /// <summary>The longest answer, in text elements (what a reader counts as characters).</summary>
    public const int MaxLength = 200;

    /// <summary>The number of answer slots of a round.</summary>
    public const int Slots = 20;

    private static readonly string[] BannedWords =
    [
        "fuck", "shit", "cunt", "bitch", "dick", "cock", "pussy", "whore", "slut",
        "bastard", "wank", "twat", "prick", "crap", "boobs", "retard", "porn",
    ];

    /// <summary>The banned words: single lower-case words of 3 to 7 ASCII letters.</summary>
    public static IReadOnlyList<string> Banned => BannedWords;

    /// <summary>The length a reader sees: "é" written as e and a combining accent, or an emoji, counts once.</summary>
    public static int Length(string text) => new StringInfo(text).LengthInTextElements;

    /// <summary>
    /// True when <paramref name="answer"/> holds a banned word in the family room. The test is a plain substring
    /// test on the lower-cased answer, so a banned word inside a longer one counts too. Other rooms (even one whose
    /// name differs only in case) take every word.
    /// </summary>
    public static bool IsRefusedIn(string roomName, string answer)
    {
        if (!string.Equals(roomName, FamilyRoom, StringComparison.Ordinal))
            return false;
        var lowered = answer.ToLowerInvariant();
        foreach (var word in BannedWords)
        {
            if (lowered.Contains(word, StringComparison.Ordinal))
                return true;
        }
        return false;
    }
}
