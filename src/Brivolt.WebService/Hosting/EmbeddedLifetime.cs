
namespace Brivolt.WebService.Hosting;

/// <summary>Leaves Ctrl+C and SIGTERM to the program that embeds the service.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
