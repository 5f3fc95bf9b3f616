namespace Brivolt.Rules;

/// <summary>How high each answer row is, by how many rows the board shows: few rows tall, many short.</summary>
public static class AnswerListHeights
{
    /// <summary>No row is taller than this, whatever the table says.</summary>
    public const float MaxHeight = 80f;

    /// <summary>The table's height for <paramref name="count"/> visible rows.</summary>
    public static float TableHeight(int count) => count switch
    {
        <= 2 => 95f,
        <= 4 => 90f,
        <= 6 => 85f,
        7 => 80f,
        8 => 75f,
        9 => 70f,
        10 => 62f,
        11 => 55f,
        12 => 51f,
        13 => 47f,
        14 => 45f,
        15 => 41f,
        16 => 38f,
        17 => 37f,
        18 => 35f,
        19 => 33f,
        20 => 32f,
        _ => 14f,
    };

    /// <summary>The height given to each of <paramref name="count"/> visible rows.</summary>
    public static float RowHeight(int count) => Math.Min(TableHeight(count), MaxHeight);
}
