using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Brivolt.WebService.Hosting;

/// <summary>
/// Connection middleware that closes a connection at once when its client address already holds the most allowed,
/// so that one address cannot take every connection (for example with headers it never finishes). Refusals are
/// logged at most once every ten seconds.
/// </summary>
internal sealed partial class PerAddressConnectionLimit(int maxPerAddress, Func<IServiceProvider> services, TimeProvider time)
{
    private static readonly TimeSpan LogInterval = TimeSpan.FromSeconds(10);
    private readonly Dictionary<IPAddress, int> _open = [];
    private readonly Lock _lock = new();
    private ILogger? _logger;
    // The timestamp of the time provider from which the next refusal is logged.
    private long _nextLogTicks;
    private int _refusedSinceLog;

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        if ((connection.RemoteEndPoint as IPEndPoint)?.Address is not { } raw)
        {
            await next(connection).ConfigureAwait(false);
            return;
        }

        var address = raw.IsIPv4MappedToIPv6 ? raw.MapToIPv4() : raw;
        var admitted = TryOpen(address, out var open);
        try
        {
            if (admitted)
                await next(connection).ConfigureAwait(false);
            else
            {
                LogRefused(address, open);
                connection.Abort(new ConnectionAbortedException("Too many connections from this address."));
            }
        }
        finally
        {
            Close(address);
        }
    };

    private bool TryOpen(IPAddress address, out int open)
    {
        lock (_lock)
        {
            open = _open.GetValueOrDefault(address) + 1;
            _open[address] = open;
            return open <= maxPerAddress;
        }
    }

    private void Close(IPAddress address)
    {
        lock (_lock)
        {
            var open = _open[address] - 1;
            if (open == 0)
                _open.Remove(address);
            else
                _open[address] = open;
        }
    }

    private void LogRefused(IPAddress address, int open)
    {
        var refused = Interlocked.Increment(ref _refusedSinceLog);
        var now = time.GetTimestamp();
        var next = Interlocked.Read(ref _nextLogTicks);
        if (now < next || Interlocked.CompareExchange(ref _nextLogTicks, now + (long)(LogInterval.TotalSeconds * time.TimestampFrequency), next) != next)
            return;
        Interlocked.Add(ref _refusedSinceLog, -refused);
        _logger ??= services().GetRequiredService<ILoggerFactory>().CreateLogger<PerAddressConnectionLimit>();
        LogRefusals(_logger, refused, address, open - 1, maxPerAddress);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused {Refused} connections from {Address}: it holds {Open}, the most per address is {Max}")]
    private static partial void LogRefusals(ILogger logger, int refused, IPAddress address, int open, int max);
}
