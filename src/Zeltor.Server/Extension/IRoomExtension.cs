using Zeltor.Protocol;
using Zeltor.Server.Variables;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Extension;

/// <summary>Code that runs inside a room's actor: told of joins and leaves, answers commands, vets client writes.</summary>
internal interface IRoomExtension
{
    void OnUserJoined(ServerUser user, bool asSpectator);

    void OnUserLeft(ServerUser user);

    void OnCommand(ServerUser user, string command, ZObject parameters);

    /// <summary>Null when the client may make these writes, else the reason they are refused.</summary>
    string? CheckClientWrite(ServerUser user, IReadOnlyList<RoomVariableData> variables, Func<string, ServerVariable?> current);

    void Stop();
}
