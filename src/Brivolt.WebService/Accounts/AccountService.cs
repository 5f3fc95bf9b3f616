/*
 * Handles registration, sign-in and points updates by combining an IAccountStore, the framework's
 * PasswordHasher and SignInTokens. A successful sign-in yields a token, and the points update
 * takes that token back as proof of who is asking. Expected refusals come back as outcome values
 * with null results, while store failures and cancellation surface as exceptions. The fields are
 * set once in the constructor, so no request leaves state behind in the instance.
 */
using Brivolt.SignIn;
using Microsoft.AspNetCore.Identity;

namespace Brivolt.WebService.Accounts;

/// <summary>
/// Refused covers both an unknown name and a wrong password; the caller is not told which.
/// </summary>
internal enum SignInOutcome { Accepted, Refused }

internal enum RegisterOutcome { Created, NameTaken, Invalid }

/// <summary>
/// ForeignToken is a valid token issued for another name; NoAccount means the token matched but the
/// store holds no such account.
/// </summary>
internal enum PointsOutcome { Stored, NoToken, BadToken, ForeignToken, NoAccount }

/// <summary>Registration, sign-in and the points update, over a store; passwords only ever reach the hasher.</summary>
internal sealed partial class AccountService
{
    public const string RefusedSignInMessage = "Wrong user name or password.";

    private readonly IAccountStore _store;
    private readonly SignInTokens _tokens;
    private readonly TimeSpan _tokenLifetime;
    private readonly ILogger<AccountService> _logger;
    private readonly PasswordHasher<Account> _hasher = new();
    private readonly Account _nobody = new("", "", 0, 0, Account.DefaultSpecial, 0);
    private readonly string _nobodyHash;

    public AccountService(IAccountStore store, SignInTokens tokens, TimeSpan tokenLifetime, ILogger<AccountService> logger)
    {
        _store = store;
        _tokens = tokens;
        _tokenLifetime = tokenLifetime;
        _logger = logger;
        // Unknown names are checked against this, so a refusal takes as long whether or not the name exists.
        _nobodyHash = _hasher.HashPassword(_nobody, Guid.NewGuid().ToString("N"));
    }

    public async Task<(RegisterOutcome Outcome, Account? Account, string? Problem)> RegisterAsync(
        string name, string password, CancellationToken cancellationToken)
    {
        // The name is checked first and ?? stops at the first problem, so a request that breaks
        // both rules hears only about the name.
        var problem = AccountNames.Check(name) ?? AccountNames.CheckPassword(password);
        if (problem is not null)
        {
            LogRegistrationRefused(name, problem);
            return (RegisterOutcome.Invalid, null, problem);
        }
        var account = new Account(name, "", 0, 0, Account.DefaultSpecial, 0);
        account = account with { PasswordHash = _hasher.HashPassword(account, password) };
        // The store's insert decides who gets the name. A look-up beforehand would not be enough:
        // requests for "Ann" and "ann" could both pass it and then collide.
        if (!await _store.TryCreateAsync(account, cancellationToken).ConfigureAwait(false))
        {
            LogRegistrationRefused(name, "name taken");
            return (RegisterOutcome.NameTaken, null, $"The user name \"{name}\" is already taken.");
        }
        LogRegistered(name);
        return (RegisterOutcome.Created, account, null);
    }

    public async Task<(SignInOutcome Outcome, Account? Account, string? Token)> SignInAsync(
        string name, string password, CancellationToken cancellationToken)
    {
        // Registration caps names at MaxLength, so an empty or longer name is treated as unknown
        // without asking the store.
        var account = name.Length is > 0 and <= AccountNames.MaxLength
            ? await _store.FindAsync(name, cancellationToken).ConfigureAwait(false)
            : null;
        // Runs even when there is no account, purely for the hashing cost; the null check below
        // refuses whatever the result is.
        var result = _hasher.VerifyHashedPassword(account ?? _nobody, account?.PasswordHash ?? _nobodyHash, password);
        if (account is null || result == PasswordVerificationResult.Failed)
        {
            LogSignInRefused(name);
            return (SignInOutcome.Refused, null, null);
        }
        // The password matched, but its hash was made with older hasher settings. The plain
        // password is at hand only now, so this is the moment to store a current hash.
        if (result == PasswordVerificationResult.SuccessRehashNeeded)
        {
            await _store.ReplacePasswordHashAsync(account.Name, _hasher.HashPassword(account, password), cancellationToken)
                .ConfigureAwait(false);
        }
        LogSignedIn(account.Name);
        return (SignInOutcome.Accepted, account, _tokens.Issue(account.Name, _tokenLifetime));
    }

    public async Task<(PointsOutcome Outcome, Account? Account)> UpdatePointsAsync(
        string name, long points, string? token, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(token))
            return (PointsOutcome.NoToken, null);
        if (!_tokens.TryValidate(token, out var tokenName))
            return (PointsOutcome.BadToken, null);
        // Case is ignored to agree with the store's lower-case keys: a token for "Ann" may update
        // "ann".
        if (!string.Equals(tokenName, name, StringComparison.OrdinalIgnoreCase))
        {
            LogForeignToken(tokenName, name);
            return (PointsOutcome.ForeignToken, null);
        }
        // The account returned carries the stored best, which can be higher than the points sent;
        // that still counts as Stored.
        var account = await _store.RaisePointsAsync(name, points, cancellationToken).ConfigureAwait(false);
        return (account is null ? PointsOutcome.NoAccount : PointsOutcome.Stored, account);
    }

    public Task<bool> ExistsAsync(string name, CancellationToken cancellationToken) =>
        name.Length is > 0 and <= AccountNames.MaxLength
            ? _store.ExistsAsync(name, cancellationToken)
            : Task.FromResult(false);

    [LoggerMessage(Level = LogLevel.Information, Message = "Registered account {Name}")]
    private partial void LogRegistered(string name);

    [LoggerMessage(Level = LogLevel.Information, Message = "Registration of {Name} refused: {Reason}")]
    private partial void LogRegistrationRefused(string name, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Signed in {Name}")]
    private partial void LogSignedIn(string name);

    [LoggerMessage(Level = LogLevel.Information, Message = "Sign-in as {Name} refused")]
    private partial void LogSignInRefused(string name);

    /// <summary>
    /// Placeholders are matched to parameters by name, so their differing order here does no harm.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Points update for {Name} refused: the token is {TokenName}'s")]
    private partial void LogForeignToken(string tokenName, string name);
}
