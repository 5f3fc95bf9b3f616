namespace Zeltor.Protocol;

/// <summary>The body the two update messages share: the buddy, then the is-it-me flag.</summary>
internal static class BuddyUpdate
{
    public static void Write(WireWriter writer, BuddyData buddy, bool isItMe)
    {
        ArgumentNullException.ThrowIfNull(writer);
        buddy.Write(writer);
        writer.WriteBool(isItMe);
    }

    public static (BuddyData Buddy, bool IsItMe) Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return (BuddyData.Read(reader), reader.ReadBool());
    }
}
