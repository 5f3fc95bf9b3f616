
namespace Brivolt.WebService.Hosting;

/// <summary>A started web service; stop it with <see cref="StopAsync"/> or by disposing it.</summary>
public sealed class RunningWebService : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    internal RunningWebService(WebApplication app, IReadOnlyList<string> urls)
    {
        _app = app;
        Urls = urls;
        BaseUrl = urls[0];
    }

    /// <summary>The first bound address, with the real port when port 0 was asked for, without a trailing slash ("http://127.0.0.1:5080").</summary>
    public string BaseUrl { get; }

    /// <summary>Every bound address, in the form of <see cref="BaseUrl"/>.</summary>
    public IReadOnlyList<string> Urls { get; }

    public IServiceProvider Services => _app.Services;

    /// <summary>Completes when the service has stopped (also by Ctrl+C in the standalone program).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
            return;
        try
        {
            await _app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
