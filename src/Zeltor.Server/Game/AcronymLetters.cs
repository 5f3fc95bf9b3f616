namespace Zeltor.Server.Game;

/// <summary>Draws acronym letters weighted by how often English words begin with each letter.</summary>
internal static class AcronymLetters
{
    // Share of English words (running text) that begin with A..Z, in tenths of a percent.
    private static readonly int[] Weights =
    [
        117, 44, 52, 32, 28, 40, 16, 42, 73, 5, 9, 24, 38, 23, 76, 43, 2, 28, 67, 160, 12, 8, 55, 1, 8, 1,
    ];

    private static readonly int Total = Weights.Sum();

    public static string Draw(int length, Random random)
    {
        var letters = new char[length];
        for (var i = 0; i < length; i++)
        {
            var pick = random.Next(Total);
            var letter = 0;
            while (pick >= Weights[letter])
            {
                pick -= Weights[letter];
                letter++;
            }
            letters[i] = (char)('A' + letter);
        }
        return new string(letters);
    }
}
