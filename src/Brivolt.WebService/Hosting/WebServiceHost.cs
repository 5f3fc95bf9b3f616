using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using System.Threading.RateLimiting;
using Brivolt.SignIn;
using Brivolt.WebService.Accounts;
using Brivolt.WebService.Apis;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.RateLimiting;
using OpenTelemetry.Metrics;

namespace Brivolt.WebService.Hosting;

/// <summary>Starts the web service in this process: standalone, beside the room server, or inside the client.</summary>
public static class WebServiceHost
{
    /// <summary>Migrates the accounts schema, then listens; the returned service knows its bound addresses.</summary>
    public static async Task<RunningWebService> StartAsync(WebServiceOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var app = Build(options);
        try
        {
            // Before listening, so that the first request finds the schema.
            await app.Services.GetRequiredService<IAccountStore>().MigrateAsync(cancellationToken).ConfigureAwait(false);
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            return new RunningWebService(app, [.. addresses.Select(address => address.TrimEnd('/'))]);
        }
        catch (System.Data.Common.DbException e)
        {
            // The store's own exception type stays in here; a host program handles a start failure as an IOException.
            await app.DisposeAsync().ConfigureAwait(false);
            throw new IOException($"The accounts store cannot be used: {e.Message}", e);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private static WebApplication Build(WebServiceOptions options)
    {
        if (options.Urls.Count == 0)
            throw new InvalidOperationException("The web service needs at least one address to listen on.");
        var certificate = LoadCertificate(options);
        var anyHttps = options.Urls.Any(url => url.StartsWith("https:", StringComparison.OrdinalIgnoreCase));
        if (certificate is null && anyHttps)
            throw new InvalidOperationException("An https address needs a certificate (Https:Certificate:Path).");
        // A configured certificate means HTTPS was meant; serving plain HTTP instead would be a silent downgrade.
        if (certificate is not null && !anyHttps)
            throw new InvalidOperationException("A certificate is configured, but no address in Urls is https.");

        var dataFolder = Path.GetFullPath(options.DataFolder);
        Directory.CreateDirectory(dataFolder);
        var secret = SignInSecret.LoadOrCreate(options.SignInSecret, dataFolder);

        // The empty builder reads no appsettings, environment or arguments of the hosting program.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = dataFolder });
        builder.WebHost.UseKestrelCore().UseKestrelHttpsConfiguration().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Every connection holds a descriptor: running out of them takes the whole process down.
            var maxConnections = ConnectionLimits.MaxConnectionsNow(options.MaxConnections);
            kestrel.Limits.MaxConcurrentConnections = maxConnections;
            kestrel.Limits.MaxConcurrentUpgradedConnections = maxConnections;
            kestrel.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            var perAddress = new PerAddressConnectionLimit(options.MaxConnectionsPerAddress, () => kestrel.ApplicationServices, options.Time);
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(perAddress.Wrap));
            if (certificate is not null)
                kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate);
        });
        builder.WebHost.UseUrls([.. options.Urls]);
        // The host's default lifetime takes over Ctrl+C, which only the standalone program wants.
        if (!options.UseConsoleLifetime)
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Logging.ClearProviders();
        options.ConfigureLogging?.Invoke(builder.Logging);

        builder.Services.AddRouting();
        builder.Services.ConfigureHttpJsonOptions(json =>
        {
            json.SerializerOptions.TypeInfoResolverChain.Insert(0, WebServiceJson.Default);
            json.SerializerOptions.DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull;
        });
        builder.Services.AddProblemDetails();
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.AddPolicy(AuthApi.RateLimitPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = options.SignInPermitLimit, Window = options.SignInWindow, QueueLimit = 0 }));
            limiter.OnRejected = RejectTooManyAsync;
        });

        // The operator's view: requests, their times and the open connections, as ASP.NET Core and Kestrel measure them.
        builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter("Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel").AddPrometheusExporter());
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(new SignInKey(secret));
        builder.Services.AddSingleton(AccountStores.Create(options.AccountsConnectionString, dataFolder, options.Time));
        builder.Services.AddSingleton(services => new AccountService(
            services.GetRequiredService<IAccountStore>(),
            new SignInTokens(secret, options.Time),
            options.TokenLifetime,
            services.GetRequiredService<ILogger<AccountService>>()));

        var app = builder.Build();
        app.UseExceptionHandler(new ExceptionHandlerOptions { ExceptionHandler = WriteFailureAsync });
        app.UseRateLimiter();
        app.MapAuthApi();
        app.MapGameFilesApi();
        app.MapInternalApi();
        app.MapPrometheusScrapingEndpoint("/metrics");
        app.MapGet("/healthz", () => "ok");
        return app;
    }

    private static X509Certificate2? LoadCertificate(WebServiceOptions options)
    {
        if (options.CertificatePath is not { } path)
            return null;
        if (!File.Exists(path))
            throw new InvalidOperationException($"The certificate file {path} does not exist.");
        if (options.CertificateKeyPath is { } keyPath)
            return X509Certificate2.CreateFromPemFile(path, keyPath);
        return X509CertificateLoader.LoadPkcs12FromFile(path, options.CertificatePassword);
    }

    private static async ValueTask RejectTooManyAsync(OnRejectedContext context, CancellationToken cancellationToken)
    {
        var response = context.HttpContext.Response;
        response.StatusCode = StatusCodes.Status429TooManyRequests;
        var wait = "a minute";
        if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
        {
            var seconds = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds));
            response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            wait = $"{seconds} seconds";
        }
        await response.WriteAsJsonAsync(
            AuthResponse.Refused($"Too many sign-in attempts from this address; try again in {wait}."),
            WebServiceJson.Default.AuthResponse, contentType: null, cancellationToken).ConfigureAwait(false);
    }

    // The exception itself is logged by the middleware; the caller learns only that it failed.
    private static Task WriteFailureAsync(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status500InternalServerError;
        return context.Response.WriteAsJsonAsync(
            AuthResponse.Refused("The service could not complete the request; try again later."),
            WebServiceJson.Default.AuthResponse, contentType: null, context.RequestAborted);
    }
}
