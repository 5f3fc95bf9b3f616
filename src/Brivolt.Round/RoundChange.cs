namespace Brivolt.Round;

/// <summary>What a refresh of the round found new, for the player to act on.</summary>
[Flags]
public enum RoundChange
{
    None = 0,

    /// <summary>A new countdown started: a new round.</summary>
    NewRound = 1,

    /// <summary>The voting ended: <see cref="RoundModel.Results"/> holds what the round held.</summary>
    VotingEnded = 2,

    /// <summary>The clock reached the round's end: send <see cref="RoundModel.EndOfRoundClear"/> and ask for the next clock.</summary>
    RoundEnded = 4,

    /// <summary>An answer, an author or a vote changed.</summary>
    Board = 8,

    /// <summary>A points variable changed.</summary>
    Points = 16,

    /// <summary>This player's answer lost its slot to another player: <see cref="RoundModel.Resend"/> holds it again.</summary>
    AnswerToResend = 32,
}
