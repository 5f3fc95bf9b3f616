namespace Zeltor.Protocol;

/// <summary>Set own buddy variables, all or nothing; a null value clears one.</summary>
public sealed record SetBuddyVariablesRequest(IReadOnlyList<BuddyVariableData> Variables) : IMessage
{
    public MessageType Type => MessageType.SetBuddyVariables;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteList(Variables, static (w, v) => v.Write(w));
    }

    public static SetBuddyVariablesRequest Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadList(BuddyVariableData.Read));
    }
}
