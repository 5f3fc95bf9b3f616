using Zeltor.Protocol;

namespace Zeltor.Server.Core;

/// <summary>What a connection needs of the server it belongs to: how to read and route requests, its limits, and where to go when it ends.</summary>
internal interface ISessionHost
{
    ZeltorServerOptions Options { get; }

    TimeProvider Time { get; }

    ILoggerFactory LoggerFactory { get; }

    MessageCatalog Catalog { get; }

    Dispatcher Dispatcher { get; }

    /// <summary>Frames over the limit that were not sent: a fault worth a line, but not a line per frame.</summary>
    LogBudget OversizeLog { get; }

    /// <summary>The connection ended: its user leaves, or keeps its seat.</summary>
    void OnSessionEnded(Session session);
}
