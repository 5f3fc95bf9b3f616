using Brivolt.Rules;
using Zeltor.Client;

namespace Brivolt.Round;

/// <summary>
/// An answer judged for the round: whether it may go, into which slot, and the request that carries it (the slot's
/// author and the answer together, so the room takes both or neither). <see cref="Slot"/> 0 with a fitting answer:
/// no slot is left.
/// </summary>
public sealed record AnswerAttempt(AnswerVerdict Verdict, int Slot, IReadOnlyList<RoomVariable> Write)
{
    public bool IsSent => Verdict == AnswerVerdict.Fits && Slot > 0;
}
