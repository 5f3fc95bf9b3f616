namespace Brivolt.WebService.Accounts;

/// <summary>Where accounts live. Names are looked up by their key (<see cref="AccountNames.Key"/>).</summary>
internal interface IAccountStore : IAsyncDisposable
{
    /// <summary>Creates the schema or brings it up to date.</summary>
    Task MigrateAsync(CancellationToken cancellationToken);

    /// <summary>Adds a new account; false when the name (ignoring case) is taken.</summary>
    Task<bool> TryCreateAsync(Account account, CancellationToken cancellationToken);

    Task<Account?> FindAsync(string name, CancellationToken cancellationToken);

    Task<bool> ExistsAsync(string name, CancellationToken cancellationToken);

    Task ReplacePasswordHashAsync(string name, string passwordHash, CancellationToken cancellationToken);

    /// <summary>Stores <paramref name="points"/> when higher than the stored best; the account afterwards, or null for no such account.</summary>
    Task<Account?> RaisePointsAsync(string name, long points, CancellationToken cancellationToken);
}
