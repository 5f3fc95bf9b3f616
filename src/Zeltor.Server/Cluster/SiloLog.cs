namespace Zeltor.Server.Cluster;

/// <summary>
/// The silo's log: warnings and errors only. At information level Orleans writes dozens of lines at every start
/// (each of its option sets), which would bury the room server's own. Its note that server GC is off is left out
/// too: the program that hosts the server chooses its collector (brivolt runs the workstation one, for its memory).
/// Connections and probes to a member that has gone are errors only: until the cluster declares it dead every
/// attempt would be a warning with a stack trace, and the room server says itself when members leave.
/// </summary>
internal sealed class SiloLog(ILoggerFactory inner) : ILoggerFactory
{
    public ILogger CreateLogger(string categoryName) => new WarningsOnly(inner.CreateLogger(categoryName),
        categoryName.StartsWith("Orleans.Runtime.Messaging.", StringComparison.Ordinal)
        || categoryName == "Orleans.Runtime.MembershipService.SiloHealthMonitor"
            ? LogLevel.Error
            : LogLevel.Warning);

    public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);

    // The inner factory belongs to the program that hosts the server.
    public void Dispose()
    {
    }

    private sealed class WarningsOnly(ILogger inner, LogLevel least) : ILogger
    {
        private const int ServerGcNote = 100405;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => logLevel >= least && inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel) && eventId.Id != ServerGcNote)
                inner.Log(logLevel, eventId, state, exception, formatter);
        }
    }
}
