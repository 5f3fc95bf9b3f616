using Zeltor.Protocol;

namespace Zeltor.Server.Game;

// The round goes with its room to the member the room is handed to: the clock, the best points so far and the
// votes of this round. Claims without an answer yet are not kept: their players claim again.
internal sealed partial class GameExtension
{
    public byte[]? Capture()
    {
        var writer = new WireWriter();
        writer.WriteInt32(_clock);
        writer.WriteInt32(_bestPoints);
        writer.WriteString(_bestName);
        writer.WriteList(_round.Votes, static (w, vote) =>
        {
            w.WriteString(vote.Voter);
            w.WriteString(vote.Author);
            w.WriteBool(vote.Scored);
        });
        return writer.WrittenSpan.ToArray();
    }

    public void Restore(byte[] state)
    {
        var reader = new WireReader(state);
        _clock = reader.ReadInt32();
        _bestPoints = reader.ReadInt32();
        _bestName = reader.ReadString();
        foreach (var (voter, author, scored) in reader.ReadList(static r => (r.ReadString(), r.ReadString(), r.ReadBool())))
            _round.RestoreVote(voter, author, scored);
    }

    public void OnTakenOver()
    {
        if (_room.MemberCount == 0)
            return;
        if (_clock < 0)
            StartCountdown();
        _timer ??= _time.CreateTimer(_ => _room.Post(Tick), null, _options.ClockTick, _options.ClockTick);
    }
}
