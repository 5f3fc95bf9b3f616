using System.Globalization;

namespace Brivolt.Rules;

/// <summary>
/// The round as the clients and the room server both read it from "TheClock": one row per value. The writing
/// countdown shows the seconds left until voting (value minus 24), the voting countdown the value itself.
/// </summary>
public static class RoundClock
{
    /// <summary>The lowest first value of a countdown.</summary>
    public const int MinimumStart = 90;

    /// <summary>The first value of the writing phase; the answer buttons become pressable here.</summary>
    public const int WritingStart = 85;

    /// <summary>The last value of the writing phase.</summary>
    public const int WritingEnd = 24;

    /// <summary>The first value of the voting phase.</summary>
    public const int VotingStart = 23;

    /// <summary>The last value of the voting phase.</summary>
    public const int VotingEnd = 2;

    /// <summary>The value at which every client ends the round.</summary>
    public const int RoundEnd = 1;

    public const string ProductTitle = "BRIVOLT";
    public const string CreateWords = "Create 4 words";
    public const string RandomLetters = "with random letters";
    public const string Go = "GO!";
    public const string TimeToVote = "Time to vote!";
    public const string TimesUp = "Time's Up!";

    // Made once, so that reading a row every frame allocates nothing.
    private static readonly string[] WritingTexts = Texts(WritingStart, v => string.Create(CultureInfo.InvariantCulture, $"Time: {v - 24}s"));
    private static readonly string[] VotingTexts = Texts(VotingStart, v => string.Create(CultureInfo.InvariantCulture, $"{v}s"));

    /// <summary>The phase of a clock value.</summary>
    public static RoundPhase PhaseOf(int clock) => clock switch
    {
        >= 89 => RoundPhase.Title,
        >= 86 => RoundPhase.Instructions,
        >= 24 => RoundPhase.Writing,
        >= VotingEnd => RoundPhase.Voting,
        RoundEnd => RoundPhase.End,
        _ => RoundPhase.Idle,
    };

    /// <summary>True while votes count: from "Time to vote!" to the last second of the voting countdown.</summary>
    public static bool IsVoting(int clock) => PhaseOf(clock) == RoundPhase.Voting;

    /// <summary>True while answers are taken: from the first "Time: 60s" to the last second before "Time to vote!".</summary>
    public static bool IsWriting(int clock) => PhaseOf(clock) == RoundPhase.Writing;

    /// <summary>
    /// The timer text that stands at a clock value, for a client that saw none of the values before: a value that
    /// keeps the text takes the one of the value above it (80 shows "Time: 57s"; 0 and below "Time's Up!").
    /// </summary>
    public static string TimerTextAt(int clock)
    {
        if (clock <= 0)
            return TimesUp;
        for (var value = clock; value < MinimumStart; value++)
        {
            if (Row(value).TimerText is { } text)
                return text;
        }
        return "";
    }

    /// <summary>
    /// The title that stands at a clock value, for a client that saw none of the values before: the product title
    /// before the instructions (while there are letters), nothing while they run, the letters from "GO!" to the end
    /// of voting, nothing after. Null keeps the title as it is.
    /// </summary>
    public static string? TitleAt(int clock, string letters) => clock switch
    {
        >= 89 => letters.Length > 0 ? ProductTitle : null,
        >= 87 => "",
        >= VotingEnd => letters,
        _ => "",
    };

    /// <summary>The row of a clock value.</summary>
    public static ClockRow Row(int clock) => clock switch
    {
        >= 90 => new(RoundPhase.Title, "", TitleChange.Product, TitleNeedsAcronym: true),
        89 => new(RoundPhase.Title, null, TitleChange.Product, TitleNeedsAcronym: true),
        88 => new(RoundPhase.Instructions, CreateWords, TitleChange.Empty, TitleNeedsAcronym: true, ShowBringItBack: true),
        87 => new(RoundPhase.Instructions, RandomLetters, TitleChange.Unchanged),
        86 => new(RoundPhase.Instructions, Go, TitleChange.Acronym, ShowLcd: true),
        85 => new(RoundPhase.Writing, WritingTexts[84], TitleChange.Acronym, TitleNeedsAcronym: true, ShowLcd: true, EnableAnswerButtons: true),
        84 => new(RoundPhase.Writing, WritingTexts[84], TitleChange.Unchanged),
        80 or 60 => new(RoundPhase.Writing, null, TitleChange.Acronym),
        24 => new(RoundPhase.Writing, null, TitleChange.Unchanged),
        >= 25 => new(RoundPhase.Writing, WritingTexts[clock], TitleChange.Unchanged),
        VotingStart => new(RoundPhase.Voting, TimeToVote, TitleChange.Unchanged),
        22 => new(RoundPhase.Voting, null, TitleChange.Unchanged, OpenVoting: true),
        >= VotingEnd => new(RoundPhase.Voting, VotingTexts[clock], TitleChange.Unchanged),
        RoundEnd => new(RoundPhase.End, TimesUp, TitleChange.Empty, EndsRound: true),
        _ => new(RoundPhase.Idle, null, TitleChange.Unchanged),
    };

    private static string[] Texts(int last, Func<int, string> format)
    {
        var texts = new string[last + 1];
        for (var v = 0; v <= last; v++)
            texts[v] = format(v);
        return texts;
    }
}
