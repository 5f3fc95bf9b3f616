using System.Security.Cryptography;
using Brivolt.WebService.Hosting;
using Microsoft.Extensions.Logging;
using Zeltor.Server;

namespace Brivolt.Desktop.Startup;

/// <summary>
/// Starts the room server and the web service of this program, for <c>brivolt serve</c> and for the embedded
/// default alike; a server that cannot start is a <see cref="StartException"/> naming its address.
/// </summary>
internal sealed class ServerPair(ZeltorServerHost room, RunningWebService web) : IAsyncDisposable
{
    private int _disposed;

    public ZeltorServerHost Room { get; } = room;

    public RunningWebService Web { get; } = web;

    /// <summary>
    /// Starts the web service, then the room server pointed at it (unless the setup names another web service);
    /// when the room server fails, the web service is stopped again.
    /// </summary>
    internal static async Task<ServerPair> StartAsync(ServerSetup setup, ILoggerFactory logging)
    {
        var web = await StartWebServiceAsync(setup.Web, logging).ConfigureAwait(false);
        if (string.IsNullOrWhiteSpace(setup.Room.WebServiceUrl))
        {
            setup.Room.WebServiceUrl = web.BaseUrl;
        }

        try
        {
            return new ServerPair(await StartRoomServerAsync(setup.Room, logging).ConfigureAwait(false), web);
        }
        catch (StartException)
        {
            await web.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    internal static async Task<RunningWebService> StartWebServiceAsync(WebServiceOptions options, ILoggerFactory logging)
    {
        try
        {
            return await WebServiceHost.StartAsync(options with
            {
                ConfigureLogging = builder => builder.AddProvider(new ForwardingLoggerProvider(logging)),
            }).ConfigureAwait(false);
        }
        catch (Exception e) when (IsStartFailure(e))
        {
            throw new StartException($"the web service could not start at {string.Join(", ", options.Urls)}: {e.Message}", e);
        }
    }

    internal static async Task<ZeltorServerHost> StartRoomServerAsync(ZeltorServerOptions options, ILoggerFactory logging)
    {
        try
        {
            return (await ZeltorServerHost.StartAsync(options, logging).ConfigureAwait(false)).WithSoloBots(options.BindAddress);
        }
        catch (Exception e) when (IsStartFailure(e))
        {
            throw new StartException($"the room server could not start on {options.BindAddress} port {options.TcpPort}: {e.Message}", e);
        }
    }

    /// <summary>
    /// What a server's start throws for a setting or a machine it cannot work with: a port in use or an address that
    /// is not one (IO, format), a folder it may not write, a certificate it cannot read, a store it cannot open (each
    /// server reports its own storage's failures as one of these).
    /// </summary>
    private static bool IsStartFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or FormatException or CryptographicException;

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
