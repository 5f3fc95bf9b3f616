using Brivolt.WebService.Hosting;
using Zeltor.Server;

namespace Brivolt.Desktop.Commands;

/// <summary>The room server and the web service that <c>brivolt serve</c> runs; disposing stops the room server first.</summary>
internal sealed class ServedServers(ZeltorServerHost room, RunningWebService web, string dataRoot, string roomAddress) : IAsyncDisposable
{
    private int _disposed;

    public ZeltorServerHost Room { get; } = room;

    public RunningWebService Web { get; } = web;

    public string DataRoot { get; } = dataRoot;

    /// <summary>The bind address and TCP port, for the start line.</summary>
    public string RoomAddress { get; } = roomAddress;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        // The room server asks the web service about accounts, so it goes first.
        await Room.DisposeAsync().ConfigureAwait(false);
        await Web.DisposeAsync().ConfigureAwait(false);
    }
}
