using Brivolt.Engine;
using Brivolt.Engine.UI;
using Brivolt.Rules;

namespace Brivolt.Game;

/// <summary>
/// What adult mode changes on this player's screen: while it is off (the default), the family filter's words in
/// what other players wrote (answers, chat lines, names) show masked; while it is on, as typed.
/// </summary>
public static class AdultMode
{
    private static readonly string NameColor = Theme.Gold.ToHex();

    public static bool IsOn(SettingsStore settings) => Miscellanious.IsAdultModeEnabled(settings);

    /// <summary>Another player's text as this player sees it.</summary>
    public static string Shown(bool adultMode, string text) => adultMode ? text : WordFilter.Mask(text);

    /// <summary>One line of a room's chat log: the sender's name in gold, the message, both plain and masked unless they are this player's.</summary>
    public static string ChatLine(SettingsStore settings, string? myName, string? sender, string? message)
    {
        var asTyped = IsOn(settings) || (sender is not null && string.Equals(sender, myName, StringComparison.Ordinal));
        return "<color=" + NameColor + "><b>" + LabelText.Plain(Shown(asTyped, sender ?? "")) + ":</b></color> " +
            LabelText.Plain(Shown(asTyped, message ?? "")) + "\n";
    }
}
