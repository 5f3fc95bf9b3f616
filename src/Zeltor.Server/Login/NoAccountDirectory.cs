namespace Zeltor.Server.Login;

/// <summary>Used when no web service is configured: no name is an account.</summary>
public sealed class NoAccountDirectory : IAccountDirectory
{
    public Task<bool?> IsAccountAsync(string name, CancellationToken cancellationToken) => Task.FromResult<bool?>(false);
}
