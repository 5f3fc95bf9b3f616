namespace Brivolt.Round;

/// <summary>What a round held when its voting ended: every answer, most votes first, and who won.</summary>
public sealed class RoundResults
{
    public const string NoVotes = "No votes this round.";

    /// <summary>From the answers in board order: most votes first, board order among equals.</summary>
    public RoundResults(IEnumerable<ResultRow> boardOrder)
    {
        ArgumentNullException.ThrowIfNull(boardOrder);
        var rows = boardOrder.ToList();
        Rows = [.. rows.OrderByDescending(r => r.Votes).ThenBy(r => r.Slot)];
        WinnerLine = Winner(rows);
    }

    public IReadOnlyList<ResultRow> Rows { get; }

    /// <summary>"🏆 NAME wins the round!", "🏆 A and B share the round!", "🏆 A, B and C share the round!" or <see cref="NoVotes"/>.</summary>
    public string WinnerLine { get; }

    private static string Winner(List<ResultRow> boardOrder)
    {
        var top = boardOrder.Count == 0 ? 0 : boardOrder.Max(r => r.Votes);
        if (top == 0)
            return NoVotes;
        var names = boardOrder.Where(r => r.Votes == top).Select(r => r.Author).ToList();
        if (names.Count == 1)
            return $"🏆 {names[0]} wins the round!";
        return $"🏆 {string.Join(", ", names[..^1])} and {names[^1]} share the round!";
    }
}
