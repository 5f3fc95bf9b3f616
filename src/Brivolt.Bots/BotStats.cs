using System.Globalization;

namespace Brivolt.Bots;

/// <summary>What a group of bots has done, counted from any thread.</summary>
public sealed class BotStats
{
    private int _connected;
    private long _rounds;
    private long _answers;
    private long _votes;
    private long _errors;
    private long _seats;

    public int Connected => Volatile.Read(ref _connected);

    public long RoundsPlayed => Interlocked.Read(ref _rounds);

    public long AnswersWritten => Interlocked.Read(ref _answers);

    public long VotesCast => Interlocked.Read(ref _votes);

    /// <summary>Refusals by the server, failed connections, logins and joins, and handler faults.</summary>
    public long Errors => Interlocked.Read(ref _errors);

    /// <summary>Solo seats the server gave to called bots.</summary>
    public long SeatsTaken => Interlocked.Read(ref _seats);

    internal void SeatTaken() => Interlocked.Increment(ref _seats);

    internal void LoggedIn() => Interlocked.Increment(ref _connected);

    internal void LoggedOut() => Interlocked.Decrement(ref _connected);

    internal void RoundPlayed() => Interlocked.Increment(ref _rounds);

    internal void AnswerWritten() => Interlocked.Increment(ref _answers);

    internal void VoteCast() => Interlocked.Increment(ref _votes);

    internal void Error() => Interlocked.Increment(ref _errors);

    /// <summary>One line for the console.</summary>
    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"bots connected: {Connected}, rounds played: {RoundsPlayed}, answers written: {AnswersWritten}, votes cast: {VotesCast}, errors: {Errors}");
}
