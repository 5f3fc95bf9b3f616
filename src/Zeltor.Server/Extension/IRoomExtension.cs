using Zeltor.Protocol;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Extension;

/// <summary>Code that runs inside a room's actor: told of joins and leaves, answers commands, vets client writes.</summary>
internal interface IRoomExtension
{
    void OnUserJoined(ServerUser user, bool asSpectator);

    void OnUserLeft(ServerUser user);

    void OnCommand(ServerUser user, string command, ZObject parameters);

    /// <summary>
    /// Null when the client may make these writes, with <paramref name="accepted"/> the writes to apply (the
    /// extension may set their values) and what to remember once they are; else the reason they are refused.
    /// </summary>
    string? CheckClientWrite(ServerUser user, bool isSpectator, IReadOnlyList<RoomVariableData> variables, out ClientWrite? accepted);

    /// <summary>A write of <paramref name="user"/> was refused, by the extension or by the room's own rules.</summary>
    void OnClientWriteRefused(ServerUser user, IReadOnlyList<RoomVariableData> variables);

    void Stop();

    /// <summary>A player asks to join the full room: true when the extension let someone go to make room.</summary>
    bool FreeSeatFor(ServerUser user) => false;

    /// <summary>Players' seats held by a bot that <see cref="FreeSeatFor"/> gives to a person.</summary>
    int BotSeats => 0;

    /// <summary>Its own state beyond the room's variables, for the member the room is handed to; null: none.</summary>
    byte[]? Capture() => null;

    /// <summary>The state <see cref="Capture"/> gave on the member that handed the room over.</summary>
    void Restore(byte[] state)
    {
    }

    /// <summary>The handed room is set up with its users in it: what runs while users are in the room runs again.</summary>
    void OnTakenOver()
    {
    }
}
