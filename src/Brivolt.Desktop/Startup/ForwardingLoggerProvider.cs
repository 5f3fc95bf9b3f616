using Microsoft.Extensions.Logging;

namespace Brivolt.Desktop.Startup;

/// <summary>Sends a hosted service's logs to the program's own logger factory, so both servers log alike.</summary>
internal sealed class ForwardingLoggerProvider(ILoggerFactory target) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => target.CreateLogger(categoryName);

    // The target belongs to the program.
    public void Dispose()
    {
    }
}
