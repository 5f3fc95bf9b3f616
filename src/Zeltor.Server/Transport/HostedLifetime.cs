namespace Zeltor.Server.Transport;

/// <summary>
/// Leaves Ctrl+C and SIGTERM to the program that hosts the server (the standalone program or
/// <c>brivolt serve</c>), so it can tell the clients before the listeners close.
/// </summary>
internal sealed class HostedLifetime : Microsoft.Extensions.Hosting.IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
