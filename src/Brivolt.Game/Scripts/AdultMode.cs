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

    /// <summary>A text by <paramref name="author"/> as this player sees it: their own shows as typed.</summary>
    public static string Shown(bool adultMode, string? myName, string? author, string text) =>
        Shown(adultMode || IsMine(myName, author), text);

    /// <summary>A game room's name as this player sees it: the name of whose game it is, shown as its author's text.</summary>
    public static (string Owner, string Suffix) RoomName(bool adultMode, string? myName, string roomName)
    {
        var (owner, suffix) = GameListItem.SplitGameRoomName(roomName);
        return (Shown(adultMode, myName, owner, owner), suffix);
    }

    /// <summary>One line of a room's chat log: the sender's name in gold, the message, both plain and masked unless they are this player's.</summary>
    public static string ChatLine(SettingsStore settings, string? myName, string? sender, string? message)
    {
        var asTyped = IsOn(settings) || IsMine(myName, sender);
        return "<color=" + NameColor + "><b>" + LabelText.Plain(Shown(asTyped, sender ?? "")) + ":</b></color> " +
            LabelText.Plain(Shown(asTyped, message ?? "")) + "\n";
    }

    private static bool IsMine(string? myName, string? author) =>
        author is not null && string.Equals(author, myName, StringComparison.Ordinal);
}
