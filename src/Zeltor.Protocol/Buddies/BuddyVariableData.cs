namespace Zeltor.Protocol;

/// <summary>A buddy variable on the wire; a null value in a request clears the variable.</summary>
public sealed record BuddyVariableData(string Name, VarValue Value)
{
    public void Write(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString(Name);
        Value.Write(writer);
    }

    public static BuddyVariableData Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadString(), VarValue.Read(reader));
    }
}
