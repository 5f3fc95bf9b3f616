namespace Brivolt.Engine.UI;

/// <summary>Bold and italic flags of a text run.</summary>
[Flags]
public enum FontStyle
{
    /// <summary>Regular.</summary>
    Regular = 0,

    /// <summary>Bold.</summary>
    Bold = 1,

    /// <summary>Italic.</summary>
    Italic = 2,
}
