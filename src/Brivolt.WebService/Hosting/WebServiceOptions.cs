using System.Globalization;

namespace Brivolt.WebService.Hosting;

/// <summary>Everything the web service needs to start, standalone or inside another program.</summary>
public sealed record WebServiceOptions
{
    public const string DefaultUrl = "http://127.0.0.1:5080";
    public const string DefaultPublishedVersion = "0.383";

    /// <summary>Addresses to listen on; port 0 picks a free port (read it from <see cref="RunningWebService.BaseUrl"/>).</summary>
    public IReadOnlyList<string> Urls { get; init; } = [DefaultUrl];

    /// <summary>Folder of the SQLite database and the generated sign-in secret.</summary>
    public required string DataFolder { get; init; }

    /// <summary>Empty: SQLite in <see cref="DataFolder"/>. "Host=..." (or "Server=..."): PostgreSQL. "Data Source=...": that SQLite file.</summary>
    public string? AccountsConnectionString { get; init; }

    /// <summary>The shared secret of the sign-in tokens; empty: generated once into <see cref="DataFolder"/>.</summary>
    public string? SignInSecret { get; init; }

    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromHours(12);

    /// <summary>The text served as "/game/brivoltversion.txt".</summary>
    public string PublishedVersion { get; init; } = DefaultPublishedVersion;

    /// <summary>The file served as "/downloads/android/brivolt.apk"; none: 404.</summary>
    public string? AndroidApkPath { get; init; }

    /// <summary>Sign-ins and registrations together, per client address and window.</summary>
    public int SignInPermitLimit { get; init; } = 30;

    public TimeSpan SignInWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>The largest request body the form and JSON paths read.</summary>
    public int MaxBodyBytes { get; init; } = 8 * 1024;

    /// <summary>Open connections at most; kept below the share of the process's free descriptors whatever is set here.</summary>
    public int MaxConnections { get; init; } = 10_000;

    /// <summary>Open connections from one client address at most; the next ones are closed at once.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 100;

    /// <summary>How long a client may take to send a request's headers before its connection is closed.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A PFX or PEM certificate for the https addresses in <see cref="Urls"/>.</summary>
    public string? CertificatePath { get; init; }

    public string? CertificatePassword { get; init; }

    /// <summary>PEM private key beside a PEM <see cref="CertificatePath"/>.</summary>
    public string? CertificateKeyPath { get; init; }

    /// <summary>Logging providers and filters; none: no logging.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>Stop when the process gets Ctrl+C or SIGTERM; only for the standalone program.</summary>
    public bool UseConsoleLifetime { get; init; }

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Reads the options from configuration keys (see docs/web-service.md).</summary>
    public static WebServiceOptions FromConfiguration(IConfiguration configuration, string defaultDataFolder)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var urls = configuration["Urls"];
        return new WebServiceOptions
        {
            Urls = string.IsNullOrWhiteSpace(urls)
                ? [DefaultUrl]
                : urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            DataFolder = NonEmpty(configuration["Data"]) ?? defaultDataFolder,
            AccountsConnectionString = NonEmpty(configuration.GetConnectionString("Accounts")),
            SignInSecret = NonEmpty(configuration["SignIn:Secret"]),
            TokenLifetime = ReadTimeSpan(configuration, "SignIn:TokenLifetime", TimeSpan.FromHours(12)),
            PublishedVersion = NonEmpty(configuration["Game:Version"]) ?? DefaultPublishedVersion,
            AndroidApkPath = NonEmpty(configuration["Downloads:AndroidApk"]),
            SignInPermitLimit = ReadInt(configuration, "RateLimit:SignIn:PermitLimit", 30),
            SignInWindow = ReadTimeSpan(configuration, "RateLimit:SignIn:Window", TimeSpan.FromMinutes(1)),
            MaxBodyBytes = ReadInt(configuration, "Limits:MaxBodyBytes", 8 * 1024),
            MaxConnections = ReadInt(configuration, "Limits:MaxConnections", 10_000),
            MaxConnectionsPerAddress = ReadInt(configuration, "Limits:MaxConnectionsPerAddress", 100),
            RequestHeadersTimeout = ReadTimeSpan(configuration, "Limits:RequestHeadersTimeout", TimeSpan.FromSeconds(10)),
            CertificatePath = NonEmpty(configuration["Https:Certificate:Path"]),
            CertificatePassword = NonEmpty(configuration["Https:Certificate:Password"]),
            CertificateKeyPath = NonEmpty(configuration["Https:Certificate:KeyPath"]),
        };
    }

    /// <summary>The platform's data folder for the service (XDG data home on Linux).</summary>
    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "brivolt", "web");

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();

    private static int ReadInt(IConfiguration configuration, string key, int fallback)
    {
        var text = configuration[key];
        if (string.IsNullOrWhiteSpace(text))
            return fallback;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : throw new InvalidOperationException($"Configuration key {key} must be a positive whole number, not \"{text}\".");
    }

    private static TimeSpan ReadTimeSpan(IConfiguration configuration, string key, TimeSpan fallback)
    {
        var text = configuration[key];
        if (string.IsNullOrWhiteSpace(text))
            return fallback;
        return TimeSpan.TryParse(text, CultureInfo.InvariantCulture, out var value) && value > TimeSpan.Zero
            ? value
            : throw new InvalidOperationException($"Configuration key {key} must be a positive time span such as 00:01:00, not \"{text}\".");
    }
}
