namespace Zeltor.Protocol;

/// <summary>The types a room or buddy variable can hold.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "The members name the wire types.")]
public enum VarType : byte
{
    Null = 0,
    Bool = 1,
    Int = 2,
    Double = 3,
    String = 4,
}
