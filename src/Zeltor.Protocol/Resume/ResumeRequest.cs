namespace Zeltor.Protocol;

/// <summary>In place of a login on a new connection: take back the seat of <see cref="UserName"/> with its resume key.</summary>
public sealed record ResumeRequest(string Zone, string UserName, string Key) : IMessage
{
    public MessageType Type => MessageType.Resume;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString(Zone);
        writer.WriteString(UserName);
        writer.WriteString(Key);
    }

    public static ResumeRequest Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadString(), reader.ReadString(), reader.ReadString());
    }

    // The key is a credential: keep it out of logs.
    public override string ToString() => $"ResumeRequest {{ Zone = {Zone}, UserName = {UserName} }}";
}
