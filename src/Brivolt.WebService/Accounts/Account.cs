namespace Brivolt.WebService.Accounts;

/// <summary>One stored account; <see cref="PasswordHash"/> is the salted slow hash, never the password.</summary>
internal sealed record Account(string Name, string PasswordHash, long Loonies, long Points, string Special, long Coins)
{
    public const string DefaultSpecial = "None";
}
