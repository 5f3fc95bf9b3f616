namespace Zeltor.Server.Game;

/// <summary>
/// What the server remembers of the round in play, beyond the room's variables: whose vote counted and
/// for whom, whether that vote has scored its point yet, and the slots claimed but still without an answer.
/// A new countdown starts a new round. Lives inside the room's actor.
/// </summary>
internal sealed class GameRound
{
    private readonly Dictionary<string, Vote> _votes = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Claim> _claims = [];

    private sealed record Vote(string Author, bool Scored);

    /// <summary>A claimed slot: who claimed it, and when (a timestamp of the room's clock).</summary>
    public sealed record Claim(string Claimant, long Since);

    public void Clear()
    {
        _votes.Clear();
        _claims.Clear();
    }

    public bool HasVoted(string voter) => _votes.ContainsKey(voter);

    /// <summary>The author that <paramref name="voter"/>'s vote of this round may still give a point to, or null.</summary>
    public string? UnscoredAuthor(string voter) =>
        _votes.TryGetValue(voter, out var vote) && !vote.Scored ? vote.Author : null;

    public void RecordVote(string voter, string author) => _votes[voter] = new Vote(author, Scored: false);

    /// <summary>This round's votes, for the member the room is handed to.</summary>
    public IReadOnlyList<(string Voter, string Author, bool Scored)> Votes => [.. _votes.Select(v => (v.Key, v.Value.Author, v.Value.Scored))];

    public void RestoreVote(string voter, string author, bool scored) => _votes[voter] = new Vote(author, scored);

    public void MarkScored(string voter)
    {
        if (_votes.TryGetValue(voter, out var vote))
            _votes[voter] = vote with { Scored = true };
    }

    public void AddClaim(int slot, string claimant, long since) => _claims[slot] = new Claim(claimant, since);

    /// <summary>The slot got its answer, or its claim went.</summary>
    public void Settle(int slot) => _claims.Remove(slot);

    public bool HasClaims => _claims.Count > 0;

    /// <summary>A copy, so that claims can be settled while going through it.</summary>
    public IReadOnlyList<KeyValuePair<int, Claim>> Claims => [.. _claims];
}
