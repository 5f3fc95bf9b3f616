using System.Globalization;

namespace Zeltor.Server.Zones;

/// <summary>Checks user and room names: length, no control or invisible format characters, no outer spaces.</summary>
internal static class NameRules
{
    public static string? CheckName(string name, int minLength, int maxLength, string what)
    {
        if (name.Length < minLength)
            return $"The {what} must be at least {minLength} characters long.";
        if (name.Length > maxLength)
            return $"The {what} must be at most {maxLength} characters long.";
        if (name.Length > 0 && (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1])))
            return $"The {what} must not begin or end with a space.";
        foreach (var c in name)
        {
            var category = char.GetUnicodeCategory(c);
            if (char.IsControl(c) || category is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return $"The {what} contains a character that is not allowed.";
        }
        return null;
    }

    /// <summary>A name as an error text repeats it: cut short, so an answer stays small whatever the request held.</summary>
    public static string Quote(string text, int maxLength = 64) =>
        text.Length <= maxLength ? text : string.Concat(text.AsSpan(0, maxLength), "…");

    public static bool HasControlCharacters(string text)
    {
        foreach (var c in text)
        {
            if (char.IsControl(c))
                return true;
        }
        return false;
    }
}
