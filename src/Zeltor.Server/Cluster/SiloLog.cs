namespace Zeltor.Server.Cluster;

/// <summary>
/// The silo's log: warnings and errors only. At information level Orleans writes dozens of lines at every start
/// (each of its option sets), which would bury the room server's own. Its note that server GC is off is left out
/// too: the program that hosts the server chooses its collector (brivolt runs the workstation one, for its memory).
/// </summary>
internal sealed class SiloLog(ILoggerFactory inner) : ILoggerFactory
{
    public ILogger CreateLogger(string categoryName) => new WarningsOnly(inner.CreateLogger(categoryName));

    public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);

    // The inner factory belongs to the program that hosts the server.
    public void Dispose()
    {
    }

    private sealed class WarningsOnly(ILogger inner) : ILogger
    {
        private const int ServerGcNote = 100405;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel) && eventId.Id != ServerGcNote)
                inner.Log(logLevel, eventId, state, exception, formatter);
        }
    }
}
