using System.Globalization;
using System.Text;

namespace Brivolt.Rules;

/// <summary>
/// The one rule of the game: an answer has as many words as the round has letters, and word i starts with letter i.
/// Words are split on white space (a hyphenated word is one word); a word's first letter is its first letter after
/// any leading punctuation, compared without case or accents; a token with no letter at all (an emoji alone) is
/// not a word.
/// </summary>
public static class AcronymFit
{
    /// <summary>True when <paramref name="answer"/> fits <paramref name="letters"/> (the text of "quelm").</summary>
    public static bool Fits(string answer, string letters)
    {
        ArgumentNullException.ThrowIfNull(answer);
        ArgumentNullException.ThrowIfNull(letters);
        var initials = Initials(answer);
        if (initials.Count != letters.Length || letters.Length == 0)
            return false;
        for (var i = 0; i < initials.Count; i++)
        {
            if (initials[i] != Fold(letters[i]))
                return false;
        }
        return true;
    }

    /// <summary>For each letter, whether the answer's word at that place starts with it (the hint while typing).</summary>
    public static bool[] Matches(string answer, string letters)
    {
        ArgumentNullException.ThrowIfNull(answer);
        ArgumentNullException.ThrowIfNull(letters);
        var initials = Initials(answer);
        var matches = new bool[letters.Length];
        for (var i = 0; i < letters.Length && i < initials.Count; i++)
            matches[i] = initials[i] == Fold(letters[i]);
        return matches;
    }

    /// <summary>What an answer must be, as the player reads it: "Your answer must be 4 words starting with B, R, I, M."</summary>
    public static string Rule(string letters)
    {
        ArgumentNullException.ThrowIfNull(letters);
        var list = string.Join(", ", letters.ToUpperInvariant().Select(c => c.ToString()));
        return string.Create(CultureInfo.InvariantCulture, $"Your answer must be {letters.Length} {(letters.Length == 1 ? "word" : "words")} starting with {list}.");
    }

    /// <summary>The first letter of each word, upper case without its accent.</summary>
    private static List<Rune> Initials(string answer)
    {
        var initials = new List<Rune>();
        var inWord = false;
        foreach (var rune in answer.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune))
            {
                inWord = false;
                continue;
            }
            if (inWord || !Rune.IsLetter(rune))
                continue;
            inWord = true;
            initials.Add(Fold(rune));
        }
        return initials;
    }

    private static Rune Fold(char letter) => Fold(new Rune(letter));

    // "é" and "É" are E: the first rune of the decomposed upper-case letter.
    private static Rune Fold(Rune rune)
    {
        var upper = Rune.ToUpperInvariant(rune).ToString().Normalize(NormalizationForm.FormD);
        return Rune.GetRuneAt(upper, 0);
    }
}
