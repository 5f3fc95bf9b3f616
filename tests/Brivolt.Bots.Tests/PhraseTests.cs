using Brivolt.Rules;

namespace Brivolt.Bots.Tests;

public class PhraseTests
{
    // 3 to 7 letters; every letter of the alphabet is among them, the rare ones more than once.
    [Theory]
    [InlineData("CAT")]
    [InlineData("XYZ")]
    [InlineData("QJK")]
    [InlineData("BDFH")]
    [InlineData("GLMN")]
    [InlineData("OPRST")]
    [InlineData("UVWEI")]
    [InlineData("ZQXJKV")]
    [InlineData("AEIOUYX")]
    [InlineData("xkcd")]
    public void A_phrase_has_one_word_per_letter_in_order(string acronym)
    {
        var random = new Random(acronym.GetHashCode(StringComparison.Ordinal));
        for (var i = 0; i < 50; i++)
        {
            var phrase = PhraseMaker.Make(acronym, random);
            Assert.NotNull(phrase);
            var words = phrase.Split(' ');
            Assert.Equal(acronym.Length, words.Length);
            for (var w = 0; w < words.Length; w++)
            {
                Assert.Equal(char.ToUpperInvariant(acronym[w]), words[w][0]);
                Assert.True(words[w].Length > 1, $"'{words[w]}' in '{phrase}' is a letter, not a word");
            }

            Assert.False(AnswerRules.IsRefusedIn(AnswerRules.FamilyRoom, phrase), phrase);
            // The judge the room server and the game use takes it in every room.
            Assert.Equal(AnswerVerdict.Fits, AnswerRules.Judge(50, AnswerRules.FamilyRoom, acronym, phrase));
        }
    }

    [Fact]
    public void Phrases_vary_and_read_as_sentences()
    {
        var random = new Random(7);
        var phrases = Enumerable.Range(0, 40).Select(_ => PhraseMaker.Make("BDCS", random)!).ToHashSet();
        Assert.True(phrases.Count > 30, string.Join(" | ", phrases));
        // A sentence opens with its subject: an adjective or a noun, never the verb.
        Assert.All(phrases, p => Assert.Contains(p.Split(' ')[0].ToLowerInvariant(), WordList.Adjectives.Concat(WordList.Nouns)));
    }

    [Fact]
    public void Every_word_passes_the_family_room_and_every_letter_has_nouns_and_verbs()
    {
        var all = WordList.Adjectives.Concat(WordList.Nouns).Concat(WordList.Verbs).Concat(WordList.Adverbs).ToArray();
        Assert.All(all, word => Assert.False(AnswerRules.IsRefusedIn(AnswerRules.FamilyRoom, word), word));
        Assert.True(all.Length > 600, $"{all.Length} words");
        for (var letter = 'a'; letter <= 'z'; letter++)
        {
            Assert.Contains(WordList.Nouns, w => w[0] == letter);
            Assert.Contains(WordList.Verbs, w => w[0] == letter);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("AB1")]
    [InlineData("ÄBC")]
    public void An_acronym_that_is_not_letters_gets_no_phrase(string acronym) =>
        Assert.Null(PhraseMaker.Make(acronym, new Random(1)));
}
