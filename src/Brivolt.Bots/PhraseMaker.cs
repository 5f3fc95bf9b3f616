using Brivolt.Rules;

namespace Brivolt.Bots;

/// <summary>
/// Makes a phrase for an acronym: one word per letter, in order, read as a small sentence. The grammar is
/// "adjectives, a noun, a verb, then nothing, an adverb, or adjectives and a noun (and perhaps an adverb)":
/// "Happy Dogs Dance", "Brave Otters Chase Yellow Kites Loudly". A letter with no word of the kind a pattern
/// wants tries another pattern; as a last resort any word of that letter stands in.
/// </summary>
public static class PhraseMaker
{
    private const int Patterns = 24;

    private static readonly Dictionary<(PartOfSpeech, char), string[]> ByLetter = Index();

    /// <summary>A phrase for <paramref name="acronym"/> (letters A to Z, any case), or null when a letter has no word at all.</summary>
    public static string? Make(string acronym, Random random)
    {
        ArgumentNullException.ThrowIfNull(acronym);
        ArgumentNullException.ThrowIfNull(random);
        var letters = acronym.Trim().ToUpperInvariant();
        if (letters.Length == 0 || !letters.All(char.IsAsciiLetterUpper))
            return null;
        for (var attempt = 0; attempt < Patterns; attempt++)
        {
            if (TryPattern(letters, Pattern(letters.Length, random), random) is { } phrase)
                return phrase;
        }

        return Join(letters.Select(letter => AnyWord(letter, random)));
    }

    private static string? TryPattern(string letters, PartOfSpeech[] pattern, Random random)
    {
        var words = new string[letters.Length];
        for (var i = 0; i < letters.Length; i++)
        {
            if (!ByLetter.TryGetValue((pattern[i], letters[i]), out var choices))
                return null;
            words[i] = choices[random.Next(choices.Length)];
        }

        return Join(words);
    }

    // The verb sits near the middle; it needs a noun before it.
    private static PartOfSpeech[] Pattern(int length, Random random)
    {
        var pattern = new PartOfSpeech[length];
        if (length == 1)
        {
            pattern[0] = PartOfSpeech.Noun;
            return pattern;
        }

        var lowest = Math.Max(1, (length / 2) - 1);
        var highest = Math.Min(length - 1, (length / 2) + 1);
        var verb = random.Next(lowest, highest + 1);
        for (var i = 0; i < verb - 1; i++)
            pattern[i] = PartOfSpeech.Adjective;
        pattern[verb - 1] = PartOfSpeech.Noun;
        pattern[verb] = PartOfSpeech.Verb;
        var tail = length - verb - 1;
        if (tail == 0)
            return pattern;
        var endsWithAdverb = random.Next(2) == 0;
        if (tail == 1)
        {
            pattern[verb + 1] = endsWithAdverb ? PartOfSpeech.Adverb : PartOfSpeech.Noun;
            return pattern;
        }

        var nounAt = endsWithAdverb ? length - 2 : length - 1;
        for (var i = verb + 1; i < nounAt; i++)
            pattern[i] = PartOfSpeech.Adjective;
        pattern[nounAt] = PartOfSpeech.Noun;
        if (endsWithAdverb)
            pattern[length - 1] = PartOfSpeech.Adverb;
        return pattern;
    }

    private static string? AnyWord(char letter, Random random)
    {
        var all = Enum.GetValues<PartOfSpeech>()
            .SelectMany(kind => ByLetter.TryGetValue((kind, letter), out var words) ? words : [])
            .ToArray();
        return all.Length == 0 ? null : all[random.Next(all.Length)];
    }

    private static string? Join(IEnumerable<string?> words)
    {
        var list = words.ToList();
        if (list.Exists(w => w is null))
            return null;
        var phrase = string.Join(' ', list.Select(w => char.ToUpperInvariant(w![0]) + w[1..]));
        // The list holds no refused word; this keeps a phrase out of the family room's filter even if one slipped in.
        return AnswerRules.IsRefusedIn(AnswerRules.FamilyRoom, phrase) || AnswerRules.Length(phrase) > AnswerRules.MaxLength ? null : phrase;
    }

    private static Dictionary<(PartOfSpeech, char), string[]> Index()
    {
        var lists = new Dictionary<PartOfSpeech, string[]>
        {
            [PartOfSpeech.Adjective] = WordList.Adjectives,
            [PartOfSpeech.Noun] = WordList.Nouns,
            [PartOfSpeech.Verb] = WordList.Verbs,
            [PartOfSpeech.Adverb] = WordList.Adverbs,
        };
        return lists
            .SelectMany(kind => kind.Value.Select(word => (Kind: kind.Key, Letter: char.ToUpperInvariant(word[0]), Word: word)))
            .GroupBy(w => (w.Kind, w.Letter))
            .ToDictionary(g => g.Key, g => g.Select(w => w.Word).Distinct(StringComparer.Ordinal).ToArray());
    }
}
