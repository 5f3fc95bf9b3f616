using Zeltor.Protocol;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Rooms;

internal sealed partial class Room
{
    /// <summary>The members that play, spectators left out.</summary>
    public IEnumerable<ServerUser> Players => _members.Where(m => !m.IsSpectator).Select(m => m.User);

    public void ExtensionCommand(ServerUser user, string command, ZObject parameters)
    {
        if (FindMember(user) is null)
        {
            SendError(user, MessageType.ExtensionRequest, "You are not in this room.");
            return;
        }
        if (_extension is null)
        {
            SendError(user, MessageType.ExtensionRequest, "This room has no extension.");
            return;
        }
        _extension.OnCommand(user, command, parameters);
        UpdateBotSeats();
    }
}
