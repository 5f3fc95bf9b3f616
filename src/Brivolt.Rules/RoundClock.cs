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
