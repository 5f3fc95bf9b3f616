namespace Brivolt.Bots;

/// <summary>The word kinds the phrase grammar puts together.</summary>
internal enum PartOfSpeech
{
    Adjective,
    Noun,
    Verb,
    Adverb,
}
