namespace Zeltor.Protocol;

/// <summary>Messages that bring a dropped user back into the seat the server kept for it.</summary>
public static class ResumeMessages
{
    public static void Register(MessageCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.Register(MessageType.ResumeKey, r => new ResumeKeyMessage(r.ReadString(), r.ReadInt32()));
        catalog.Register(MessageType.Resume, ResumeRequest.Read);
        catalog.Register(MessageType.ResumeOk, ResumeOkMessage.Read);
        catalog.Register(MessageType.ResumeError, r => new ResumeErrorMessage(r.ReadString(), r.ReadString()));
        catalog.Register(MessageType.UserAway, r => new UserAwayMessage(r.ReadInt32(), r.ReadInt32(), r.ReadBool()));
    }
}
