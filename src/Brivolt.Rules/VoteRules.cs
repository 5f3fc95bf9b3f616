namespace Brivolt.Rules;

/// <summary>Why a vote counts or not.</summary>
public enum VoteVerdict
{
    /// <summary>The vote counts: its author gains one point.</summary>
    Counts,

    /// <summary>Votes count only in the voting phase.</summary>
    NotVotingTime,

    /// <summary>The slot holds no answer, or its answer has no author.</summary>
    NoAnswer,

    /// <summary>Nobody scores by voting for their own answer.</summary>
    OwnAnswer,

    /// <summary>One vote per voter per round; the first one stands.</summary>
    AlreadyVoted,
}

/// <summary>
/// One point per voter per round: a vote counts only in the voting phase, for an answer with an author who is
/// not the voter, and only the voter's first vote of the round.
/// </summary>
public static class VoteRules
{
    public static VoteVerdict Judge(int clock, string voter, bool hasAnswer, string? author, bool votedThisRound)
    {
        if (!RoundClock.IsVoting(clock))
            return VoteVerdict.NotVotingTime;
        if (!hasAnswer || string.IsNullOrEmpty(author))
            return VoteVerdict.NoAnswer;
        if (string.Equals(author, voter, StringComparison.Ordinal))
            return VoteVerdict.OwnAnswer;
        return votedThisRound ? VoteVerdict.AlreadyVoted : VoteVerdict.Counts;
    }

    /// <summary>Why a vote does not count, in the words the room server sends back.</summary>
    public static string Reason(VoteVerdict verdict) => verdict switch
    {
        VoteVerdict.NotVotingTime => $"Votes count only while voting (clock {RoundClock.VotingStart} to {RoundClock.VotingEnd}).",
        VoteVerdict.NoAnswer => "That slot holds no answer with an author to vote for.",
        VoteVerdict.OwnAnswer => "You cannot vote for your own answer.",
        VoteVerdict.AlreadyVoted => "You have voted this round.",
        _ => "",
    };
}
