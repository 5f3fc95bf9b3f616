namespace Zeltor.Protocol;

/// <summary>Log into a zone. An empty name asks the server for a guest name; the password may be empty.</summary>
public sealed record LoginRequest(string Zone, string UserName, string Password) : IMessage
{
    public MessageType Type => MessageType.Login;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString(Zone);
        writer.WriteString(UserName);
        writer.WriteString(Password);
    }

    public static LoginRequest Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadString(), reader.ReadString(), reader.ReadString());
    }

    // Keep the password out of logs.
    public override string ToString() => $"LoginRequest {{ Zone = {Zone}, UserName = {UserName} }}";
}
