using System.Globalization;

namespace Brivolt.Rules;

/// <summary>
/// What an answer may be: written while writing, at most <see cref="MaxLength"/> text elements, free of the family
/// room's banned words, and fitting the round's letters (<see cref="AcronymFit"/>). The client, the bots and the room
/// server all judge an answer here, so they never disagree.
/// </summary>
public static class AnswerRules
{
    /// <summary>The one room whose answers pass the word filter.</summary>
    public const string FamilyRoom = "General (PG)";

    /// <summary>The longest answer, in text elements (what a reader counts as characters).</summary>
    public const int MaxLength = 200;

    /// <summary>The number of answer slots of a round.</summary>
    public const int Slots = 20;

    /// <summary>The length a reader sees: "é" written as e and a combining accent, or an emoji, counts once.</summary>
    public static int Length(string text) => new StringInfo(text).LengthInTextElements;

    /// <summary>
    /// True when <paramref name="answer"/> holds a word of the <see cref="WordFilter"/> in the family room. Other rooms
    /// (even one whose name differs only in case) take every word.
    /// </summary>
    public static bool IsRefusedIn(string roomName, string answer) =>
        string.Equals(roomName, FamilyRoom, StringComparison.Ordinal) && WordFilter.Contains(answer);

    /// <summary>Whether <paramref name="answer"/> (trimmed) may go into a slot at <paramref name="clock"/>, and if not, why.</summary>
    public static AnswerVerdict Judge(int clock, string roomName, string letters, string answer, bool lettersMustFit = true, int maxLength = MaxLength)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (!RoundClock.IsWriting(clock))
            return AnswerVerdict.NotWritingTime;
        if (IsRefusedIn(roomName, answer))
            return AnswerVerdict.BannedWord;
        if (Length(answer) > maxLength)
            return AnswerVerdict.TooLong;
        return lettersMustFit && !AcronymFit.Fits(answer, letters) ? AnswerVerdict.LettersDoNotFit : AnswerVerdict.Fits;
    }

    /// <summary>Why an answer was refused, in the words the room server sends back.</summary>
    public static string Reason(AnswerVerdict verdict, string letters, int maxLength = MaxLength) => verdict switch
    {
        AnswerVerdict.NotWritingTime => $"Answers are taken only while writing (clock {RoundClock.WritingStart} to {RoundClock.WritingEnd}).",
        AnswerVerdict.BannedWord => "That answer has a word this room does not allow.",
        AnswerVerdict.TooLong => $"An answer may be at most {maxLength} characters long.",
        AnswerVerdict.LettersDoNotFit => AcronymFit.Rule(letters),
        _ => "",
    };
}
