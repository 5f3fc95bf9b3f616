using Brivolt.Rules;

namespace Brivolt.WebService.Accounts;

/// <summary>The rules for account names and passwords at registration.</summary>
internal static class AccountNames
{
    public const int MinLength = 3;
    public const int MaxLength = 24;
    public const int MinPasswordLength = 8;

    /// <summary>The refusal message for a name that breaks the rules, or null when it is fine.</summary>
    public static string? Check(string name)
    {
        if (name.Length is < MinLength or > MaxLength)
            return $"The user name must be {MinLength} to {MaxLength} characters long.";
        // ASCII only, so that "ignoring case" means the same thing in C#, SQLite and PostgreSQL.
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
                return "The user name may only contain letters, digits and underscores.";
        }
        if (name.StartsWith(UserNames.GuestPrefix, StringComparison.OrdinalIgnoreCase))
            return $"The user name may not begin with \"{UserNames.GuestPrefix}\".";
        return null;
    }

    public static string? CheckPassword(string password) =>
        password.Length < MinPasswordLength ? $"The password must be at least {MinPasswordLength} characters long." : null;

    /// <summary>The unique key of a name: its lower-case form.</summary>
    public static string Key(string name) => name.ToLowerInvariant();
}
