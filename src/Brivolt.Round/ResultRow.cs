using System.Globalization;

namespace Brivolt.Round;

/// <summary>One answer of a finished round: where it stood, what it said, who wrote it and how many votes it got.</summary>
public sealed record ResultRow(int Slot, string Answer, string Author, int Votes)
{
    /// <summary>"1 vote", "2 votes", "0 votes".</summary>
    public string VotesText => Votes == 1 ? "1 vote" : string.Create(CultureInfo.InvariantCulture, $"{Votes} votes");
}
