using Zeltor.Protocol;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Rooms;

internal sealed partial class Room
{
    /// <summary>A public message goes to every member, the sender included.</summary>
    public void PublicMessage(ServerUser user, string text)
    {
        if (FindMember(user) is not { } member)
        {
            SendError(user, MessageType.PublicMessage, "You are not in this room.");
            return;
        }
        var limits = _limits;
        string? error = null;
        if (string.IsNullOrWhiteSpace(text))
            error = "The message is empty.";
        else if (text.Length > limits.MaxPublicMessageLength)
            error = $"A message may be at most {limits.MaxPublicMessageLength} characters long.";
        else if (!user.TryTakeChatToken())
            error = "You are sending messages too fast.";
        if (error is not null)
        {
            LogMessageRefused(_logger, user.Name, Name, error);
            SendError(user, MessageType.PublicMessage, error);
            return;
        }
        Broadcast(new PublicMessageEvent(Id, user.ToData(member.IsSpectator), text));
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Public message of {User} in room {Room} refused: {Reason}")]
    private static partial void LogMessageRefused(ILogger logger, string user, string room, string reason);
}
