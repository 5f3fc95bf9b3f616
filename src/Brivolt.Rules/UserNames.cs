namespace Brivolt.Rules;

/// <summary>Prefixes of the user names the system gives out itself.</summary>
public static class UserNames
{
    /// <summary>Names of guests ("Guest_4821"); they need no account and keep nothing stored.</summary>
    public const string GuestPrefix = "Guest_";
}
