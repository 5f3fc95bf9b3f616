using Zeltor.Protocol;
using Zeltor.Server.Cluster;
using Zeltor.Server.Variables;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Rooms;

// A member that stops hands its rooms, round and all, to another member: the room is taken down here and set up
// there as it was, its users in it without a join, so that their clients see nothing but the room going on.
internal sealed partial class Room
{
    /// <summary>The room as it is now, for another member; the room here ends (its round stops, a join is refused).</summary>
    public HandedRoom HandOver(Func<ServerUser, SiloAddress> memberOf)
    {
        _closed = true;
        _extension?.Stop();
        return new HandedRoom(Id, Name, GroupId, IsGame, IsHidden, Lock?.Verifier, MaxUsers, MaxSpectators, IsPermanent,
            [.. _variables.Values.Select(v => new HandedVariable(Encode(v.ToData()), v.OwnerId))],
            _extension?.Capture(),
            [.. _members.Select(m => new HandedMember(m.User.Id, m.User.Name, m.User.IsGuest, m.User.IsAccount, m.IsSpectator, memberOf(m.User)))]);
    }

    /// <summary>Sets up a room another member handed over, with its users (resolved here) in it as they were.</summary>
    public void TakeOver(HandedRoom state, IReadOnlyList<(ServerUser User, bool IsSpectator)> users)
    {
        foreach (var variable in state.Variables)
        {
            var data = RoomVariableData.Read(new WireReader(variable.Data));
            var kept = new ServerVariable(data.Name, data.Value, data.IsPrivate, data.IsPersistent, variable.OwnerId);
            _variables[data.Name] = kept;
            _variableBytes += kept.Encoded.Length;
        }
        if (state.Extension is { } extension)
            _extension?.Restore(extension);
        foreach (var (user, isSpectator) in users)
        {
            if (FindMember(user) is null && user.Link.EnteredRoom(this, isSpectator))
                _members.Add(new Member(user, isSpectator));
        }
        UpdateCounts();
        _extension?.OnTakenOver();
    }

    private static byte[] Encode(RoomVariableData data)
    {
        var writer = new WireWriter();
        data.Write(writer);
        return writer.WrittenSpan.ToArray();
    }
}
