namespace Zeltor.Protocol;

/// <summary>
/// After a login or a resume: the key that brings this user back into its seat once, and how long (in
/// milliseconds) the server keeps the seat after the link drops.
/// </summary>
public sealed record ResumeKeyMessage(string Key, int SeatHoldMilliseconds) : IMessage
{
    public MessageType Type => MessageType.ResumeKey;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString(Key);
        writer.WriteInt32(SeatHoldMilliseconds);
    }

    // The key is a credential: keep it out of logs.
    public override string ToString() => $"ResumeKeyMessage {{ SeatHoldMilliseconds = {SeatHoldMilliseconds} }}";
}
