namespace Zeltor.Server;

/// <summary>Settings of the game extension that runs in every game room.</summary>
public sealed class GameOptions
{
    /// <summary>First value of "TheClock" in each countdown; at least 90.</summary>
    public int ClockStart { get; set; } = 90;

    /// <summary>Time between two clock values; tests and bots shorten it.</summary>
    public TimeSpan ClockTick { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Number of letters of the acronym "quelm".</summary>
    public int AcronymLength { get; set; } = 4;

    /// <summary>Longest answer text a client may write.</summary>
    public int MaxAnswerLength { get; set; } = 200;

    /// <summary>Number of answer slots ("Variable1" ... and "V1Owner" ...).</summary>
    public int AnswerSlots { get; set; } = 20;
}
