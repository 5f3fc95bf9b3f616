using System.Globalization;

namespace Zeltor.Protocol;

/// <summary>A typed variable value: null, boolean, 32-bit integer, double or text.</summary>
public readonly record struct VarValue
{
    private readonly long _number;
    private readonly double _double;

    private VarValue(VarType type, long number, double dbl, string? text)
    {
        Type = type;
        _number = number;
        _double = dbl;
        Text = text;
    }

    public VarType Type { get; }

    /// <summary>The text when <see cref="Type"/> is <see cref="VarType.String"/>, else null.</summary>
    public string? Text { get; }

    public static VarValue Null => default;

    public bool IsNull => Type == VarType.Null;

    public static VarValue FromBool(bool value) => new(VarType.Bool, value ? 1 : 0, 0, null);

    public static VarValue FromInt(int value) => new(VarType.Int, value, 0, null);

    public static VarValue FromDouble(double value) => new(VarType.Double, 0, value, null);

    public static VarValue FromString(string value) => new(VarType.String, 0, 0, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>Builds a value from a CLR object: null, bool, int, double (or float), string.</summary>
    public static VarValue FromObject(object? value) => value switch
    {
        null => Null,
        bool b => FromBool(b),
        int i => FromInt(i),
        short s => FromInt(s),
        byte b => FromInt(b),
        double d => FromDouble(d),
        float f => FromDouble(f),
        string s => FromString(s),
        _ => throw new ArgumentException($"A variable cannot hold a {value.GetType().Name}.", nameof(value)),
    };

    public bool AsBool => Type == VarType.Bool && _number != 0;

    public int AsInt => Type switch
    {
        VarType.Int => (int)_number,
        VarType.Bool => (int)_number,
        VarType.Double => double.IsFinite(_double) ? (int)Math.Clamp(_double, int.MinValue, int.MaxValue) : 0,
        _ => 0,
    };

    public double AsDouble => Type switch
    {
        VarType.Double => _double,
        VarType.Int or VarType.Bool => _number,
        _ => 0,
    };

    /// <summary>The value as a CLR object (null, bool, int, double or string).</summary>
    public object? AsObject => Type switch
    {
        VarType.Bool => AsBool,
        VarType.Int => AsInt,
        VarType.Double => _double,
        VarType.String => Text,
        _ => null,
    };

    public override string ToString() => Type switch
    {
        VarType.Null => "null",
        VarType.Bool => AsBool ? "true" : "false",
        VarType.Int => AsInt.ToString(CultureInfo.InvariantCulture),
        VarType.Double => _double.ToString("R", CultureInfo.InvariantCulture),
        _ => Text ?? "",
    };

    public void Write(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteByte((byte)Type);
        switch (Type)
        {
            case VarType.Bool: writer.WriteBool(AsBool); break;
            case VarType.Int: writer.WriteInt32(AsInt); break;
            case VarType.Double: writer.WriteDouble(_double); break;
            case VarType.String: writer.WriteString(Text!); break;
        }
    }

    public static VarValue Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return reader.ReadEnum<VarType>((int)VarType.String) switch
        {
            VarType.Bool => FromBool(reader.ReadBool()),
            VarType.Int => FromInt(reader.ReadInt32()),
            VarType.Double => FromDouble(reader.ReadDouble()),
            VarType.String => FromString(reader.ReadString()),
            _ => Null,
        };
    }
}
