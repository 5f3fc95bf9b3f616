namespace Zeltor.Server.Login;

/// <summary>Tells whether a name belongs to an account of the web service.</summary>
public interface IAccountDirectory
{
    /// <summary>True or false, or null when it could not tell (the service is unreachable).</summary>
    Task<bool?> IsAccountAsync(string name, CancellationToken cancellationToken);
}
