namespace Brivolt.Rules;

/// <summary>Why an answer may go into a slot or not.</summary>
public enum AnswerVerdict
{
    /// <summary>The answer fits the round.</summary>
    Fits,

    /// <summary>Answers are taken only in the writing phase.</summary>
    NotWritingTime,

    /// <summary>The family room does not take one of its words.</summary>
    BannedWord,

    /// <summary>Longer than an answer may be.</summary>
    TooLong,

    /// <summary>Not one word per letter of the round, in order.</summary>
    LettersDoNotFit,
}
