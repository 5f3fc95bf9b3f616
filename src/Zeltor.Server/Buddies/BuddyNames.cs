using Brivolt.Rules;

namespace Zeltor.Server.Buddies;

/// <summary>The names the buddy service gives a meaning to.</summary>
internal static class BuddyNames
{
    /// <summary>A buddy variable whose name starts with this is kept while its user is offline.</summary>
    public const string PersistentPrefix = "$";

    /// <summary>The reserved variable holding a user's buddy state.</summary>
    public const string StateVariable = "$__BV_STATE__";

    /// <summary>The reserved variable holding a user's nick name.</summary>
    public const string NickNameVariable = "$__BV_NICKNAME__";

    /// <summary>Names beginning with this belong to the service; only the two above may be set.</summary>
    public const string ReservedPrefix = "$__BV_";

    /// <summary>Guests get names with this prefix; their buddy data lasts only their session.</summary>

    /// <summary>User names match as the zone matches them: ignoring case.</summary>
    public static StringComparer UserNameComparer => StringComparer.OrdinalIgnoreCase;

    public const StringComparison UserNameComparison = StringComparison.OrdinalIgnoreCase;

    public const string Available = "Available";
    public const string Away = "Away";
    public const string Occupied = "Occupied";

    /// <summary>The buddy states offered to clients, in order; the first is a new user's state.</summary>
    public static IReadOnlyList<string> States { get; } = [Available, Away, Occupied];

    /// <summary>The key a store finds a user name by: names match ignoring case; variable names match exactly.</summary>
    public static string StoreKey(string userName) => userName.ToUpperInvariant();

    public static bool IsPersistentVariable(string name) =>
        name.StartsWith(PersistentPrefix, StringComparison.Ordinal);

    public static bool IsGuestName(string name) =>
        name.StartsWith(UserNames.GuestPrefix, StringComparison.Ordinal);
}
