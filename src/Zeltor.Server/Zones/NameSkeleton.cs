using System.Text;

namespace Zeltor.Server.Zones;

/// <summary>
/// What a user name looks like, for telling look-alikes apart: compatibility forms folded (full-width
/// letters), letters of other scripts that are drawn like Latin ones mapped to those (Cyrillic "о",
/// Greek "Ο"), then case folded. Two names with one skeleton read as the same name on screen.
/// </summary>
internal static class NameSkeleton
{
    // Cross-script homoglyphs of Latin letters, upper and lower case: Cyrillic, Greek, Armenian.
    private static readonly Dictionary<char, char> LookAlikes = Build(
        "АA ВB ЕE ЅS ІI ЈJ КK МM НH ОO РP СC ТT УY ХX ҮY ԚQ ԜW ӀI " +
        "аa еe ѕs іi јj кk оo рp сc уy хx һh ԁd ԛq ԝw үy ӏl ёe їi " +
        "ΑA ΒB ΕE ΖZ ΗH ΙI ΚK ΜM ΝN ΟO ΡP ΤT ΥY ΧX " +
        "αa ιi κk νv οo ρp υu χx " +
        "օo սu ոn հh զq ıi");

    public static string Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var folded = name.Normalize(NormalizationForm.FormKC);
        var skeleton = new StringBuilder(folded.Length);
        foreach (var c in folded)
            skeleton.Append(LookAlikes.TryGetValue(c, out var latin) ? latin : c);
        return skeleton.ToString().ToUpperInvariant();
    }

    private static Dictionary<char, char> Build(string pairs)
    {
        var map = new Dictionary<char, char>();
        foreach (var pair in pairs.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            map[pair[0]] = pair[1];
        return map;
    }
}
