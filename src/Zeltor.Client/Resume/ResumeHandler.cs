/*
 * Passes the resume key and the resume's outcome on to the client, and turns away notices into a
 * changed user and a UserAwayChange event.
 */
using Zeltor.Client.Core;
using Zeltor.Protocol;

namespace Zeltor.Client.Resume;

/// <summary>The resume key, the resume's answer and the away marks of the users in joined rooms.</summary>
internal sealed class ResumeHandler(ZeltorClient client) : IClientFeature
{
    public void Register(IDictionary<MessageType, Action<IMessage>> handlers)
    {
        handlers[MessageType.ResumeKey] = m =>
        {
            var key = (ResumeKeyMessage)m;
            // The hold arrives in milliseconds: 30000 becomes 30 seconds.
            client.SetResumeKey(key.Key, TimeSpan.FromMilliseconds(key.SeatHoldMilliseconds));
        };
        handlers[MessageType.ResumeOk] = m => client.OnResumed((ResumeOkMessage)m);
        handlers[MessageType.ResumeError] = m =>
        {
            var error = (ResumeErrorMessage)m;
            client.OnResumeRefused(DisconnectReasons.Normalize(error.Reason), error.ErrorMessage);
        };
        handlers[MessageType.UserAway] = m => OnUserAway((UserAwayMessage)m);
    }

    public void Reset()
    {
    }

    private void OnUserAway(UserAwayMessage message)
    {
        // A notice is dropped without an event when its room is unknown or not joined, or its user
        // is not listed there.
        if (client.GetRoomById(message.RoomId) is not { IsJoined: true } room || room.UserList.FirstOrDefault(u => u.Id == message.UserId) is not { } user)
            return;
        // Set before raising, so listeners reading the user see the new mark.
        user.IsAway = message.IsAway;
        client.Raise(ZeltorEvent.UserAwayChange, new EventParams { { EventParam.User, user }, { EventParam.Room, room }, { EventParam.Away, message.IsAway } });
    }
}
