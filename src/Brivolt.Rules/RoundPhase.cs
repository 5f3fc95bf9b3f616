namespace Brivolt.Rules;

/// <summary>The part of a round that a value of "TheClock" stands for.</summary>
public enum RoundPhase
{
    /// <summary>90 and above, 89: the product title.</summary>
    Title,

    /// <summary>88 to 86: "Create 4 words", "with random letters", "GO!".</summary>
    Instructions,

    /// <summary>85 to 24: answers are written.</summary>
    Writing,

    /// <summary>23 to 2: votes are cast.</summary>
    Voting,

    /// <summary>1: "Time's Up!", the answers are cleared and the next clock is asked for.</summary>
    End,

    /// <summary>0 and below: waiting for the server's next countdown.</summary>
    Idle,
}
