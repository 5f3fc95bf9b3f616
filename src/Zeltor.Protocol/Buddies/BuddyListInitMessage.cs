namespace Zeltor.Protocol;

/// <summary>The answer to init: the own buddy data, the list in the server's order and the buddy states.</summary>
public sealed record BuddyListInitMessage(BuddyData Me, IReadOnlyList<BuddyData> Buddies, IReadOnlyList<string> States) : IMessage
{
    public MessageType Type => MessageType.BuddyListInit;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        Me.Write(writer);
        writer.WriteList(Buddies, static (w, b) => b.Write(w));
        writer.WriteList(States, static (w, s) => w.WriteString(s));
    }

    public static BuddyListInitMessage Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(BuddyData.Read(reader), reader.ReadList(BuddyData.Read), reader.ReadList(static r => r.ReadString()));
    }
}
