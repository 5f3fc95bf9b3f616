namespace Brivolt.Engine;

/// <summary>The system clipboard's text, used by input fields for copy, cut and paste.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or an empty text.</summary>
    string GetText();

    /// <summary>Puts <paramref name="text"/> on the clipboard.</summary>
    void SetText(string text);
}
