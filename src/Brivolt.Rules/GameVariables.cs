namespace Brivolt.Rules;

/// <summary>The names of the game's room variables.</summary>
public static class GameVariables
{
    public const string Clock = "TheClock";
    public const string Acronym = "quelm";
    public const string HighScore = "HighScore";
    public const string PointsPrefix = "PNTZ_";
    public const string VotePrefix = "Voted_";
    public const string AnswerPrefix = "Variable";
    public const string GetClockTime = "GetClockTime";
    public const string GetRoomVariables = "GetRoomVariables";

    /// <summary>The room group every game room is made in and listed from.</summary>
    public const string GameRoomsGroup = "games";

    // The names of the usual slots, made once: the game reads them every frame.
    private static readonly string[] AnswerNames = [.. Enumerable.Range(0, 21).Select(s => $"Variable{s}")];
    private static readonly string[] AuthorNames = [.. Enumerable.Range(0, 21).Select(s => $"V{s}Owner")];

    public static string Answer(int slot) => (uint)slot < AnswerNames.Length ? AnswerNames[slot] : $"Variable{slot}";

    public static string Author(int slot) => (uint)slot < AuthorNames.Length ? AuthorNames[slot] : $"V{slot}Owner";

    /// <summary>The slot of "Variable7" or "V7Owner" (7), with no leading zeros; 0 when the name is neither.</summary>
    public static int Slot(string name, int slots, out bool isAuthor)
    {
        isAuthor = false;
        string digits;
        if (name.StartsWith(AnswerPrefix, StringComparison.Ordinal))
            digits = name[AnswerPrefix.Length..];
        else if (name.Length > 6 && name[0] == 'V' && name.EndsWith("Owner", StringComparison.Ordinal))
        {
            digits = name[1..^5];
            isAuthor = true;
        }
        else
            return 0;
        if (digits.Length is 0 or > 3 || digits[0] == '0' || !digits.All(char.IsAsciiDigit))
            return 0;
        var slot = int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
        return slot <= slots ? slot : 0;
    }
}
