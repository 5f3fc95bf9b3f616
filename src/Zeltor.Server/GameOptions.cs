using Brivolt.Rules;

namespace Zeltor.Server;

/// <summary>Settings of the game extension that runs in every game room.</summary>
public sealed class GameOptions
{
    /// <summary>First value of "TheClock" in each countdown; at least 90.</summary>
    public int ClockStart { get; set; } = RoundClock.MinimumStart;

    /// <summary>Time between two clock values; tests and bots shorten it.</summary>
    public TimeSpan ClockTick { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Number of letters of the acronym "quelm".</summary>
    public int AcronymLength { get; set; } = 4;

    /// <summary>
    /// Letter sets the rounds draw their acronym from, comma-separated ("BRIM,OSFT"); empty draws random letters,
    /// weighted as English words begin, <see cref="AcronymLength"/> of them.
    /// </summary>
    public string Acronyms { get; set; } = "";

    /// <summary>Refuse an answer that is not one word per letter of the round, in order.</summary>
    public bool LettersMustFit { get; set; } = true;

    /// <summary>The sets of <see cref="Acronyms"/>, upper case; throws on a set that is not letters A to Z.</summary>
    public IReadOnlyList<string> LetterSets()
    {
        var sets = Acronyms.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(set => set.ToUpperInvariant()).ToList();
        if (sets.Find(set => !set.All(char.IsAsciiLetterUpper)) is { } bad)
            throw new InvalidOperationException($"Zeltor:Game:Acronyms holds '{bad}': each letter set must be letters A to Z, such as BRIM,OSFT.");
        return sets;
    }

    /// <summary>Longest answer a client may write, in text elements (what a reader counts as characters), as the game counts it.</summary>
    public int MaxAnswerLength { get; set; } = AnswerRules.MaxLength;

    /// <summary>Number of answer slots ("Variable1" ... and "V1Owner" ...).</summary>
    public int AnswerSlots { get; set; } = AnswerRules.Slots;

    /// <summary>A slot claimed this long ago whose answer has not come is freed for the other players.</summary>
    public TimeSpan AnswerClaimTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a game room with solo play on has one player before it asks for a bot.</summary>
    public TimeSpan SoloPlayWait { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Solo bots asked for or seated at once, in every room together; one person gets one whatever its rooms.</summary>
    public int MaxSoloBots { get; set; } = 20;
}
