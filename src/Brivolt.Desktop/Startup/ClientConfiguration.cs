using System.Collections;
using System.Globalization;
using Brivolt.Game;
using Microsoft.Extensions.Configuration;
using Zeltor.Client;

namespace Brivolt.Desktop.Startup;

/// <summary>
/// Start-up step: reads the client's configuration (appsettings.json beside the program, then <c>BRIVOLT_*</c>
/// environment variables, then the command line) into the <see cref="GameSettings"/> the scenes are built with.
/// </summary>
internal static class ClientConfiguration
{
    internal const string EnvironmentPrefix = "BRIVOLT_";
    internal const string FileName = "appsettings.json";

    /// <summary>Key of the folder that holds the embedded servers' data; empty: the user's data folder.</summary>
    internal const string DataDirKey = "DataDir";

    /// <summary>Key of the embedded default's switch (true unless turned off).</summary>
    internal const string EmbeddedKey = "Embedded";

    internal static void Register(PlayContext context)
    {
        var configuration = Build(AppContext.BaseDirectory, Environment.GetEnvironmentVariables(), context.Options.Configuration);
        var settings = ReadSettings(configuration, out var problem);
        if (settings is null)
        {
            throw new StartException(problem!);
        }

        // Checked here too, so that a bad value stops the program even where nothing would be embedded.
        ReadEmbedded(configuration);
        context.Configuration = configuration;
        context.Settings = settings;
    }

    /// <summary>
    /// The layered configuration: <paramref name="baseDirectory"/>/appsettings.json (optional), the
    /// <c>BRIVOLT_</c> variables of <paramref name="environment"/> (<c>__</c> for <c>:</c>), then
    /// <paramref name="args"/> (<c>--Key=value</c>, <c>--Key value</c> or <c>Key=value</c>).
    /// A file or an argument that cannot be read is a <see cref="StartException"/>.
    /// </summary>
    internal static IConfigurationRoot Build(string baseDirectory, IDictionary environment, IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var variables = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry entry in environment)
        {
            if (entry.Key is string name && name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)
                && name.Length > EnvironmentPrefix.Length)
            {
                variables[name[EnvironmentPrefix.Length..].Replace("__", ConfigurationPath.KeyDelimiter, StringComparison.Ordinal)] = entry.Value as string;
            }
        }

        try
        {
            return new ConfigurationBuilder()
                .AddJsonFile(new Microsoft.Extensions.FileProviders.PhysicalFileProvider(Path.GetFullPath(baseDirectory)), FileName, optional: true, reloadOnChange: false)
                .AddInMemoryCollection(variables)
                .AddCommandLine([.. args])
                .Build();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException)
        {
            throw new StartException($"the configuration could not be read: {e.Message}", e);
        }
    }

    /// <summary>The game's settings from the flat keys; null with <paramref name="problem"/> when a value is bad.</summary>
    internal static GameSettings? ReadSettings(IConfiguration configuration, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var defaults = new GameSettings();
        problem = null;
        var webService = ReadUrl(configuration, nameof(GameSettings.WebServiceUrl), defaults.WebServiceUrl, isBase: true, ref problem);
        var chat = ReadUrl(configuration, nameof(GameSettings.ChatInviteUrl), defaults.ChatInviteUrl, isBase: false, ref problem);
        var website = ReadUrl(configuration, nameof(GameSettings.WebsiteUrl), defaults.WebsiteUrl, isBase: false, ref problem);
        var host = ReadText(configuration, nameof(GameSettings.RoomServerHost), defaults.RoomServerHost, ref problem);
        if (problem is null && Uri.CheckHostName(host) == UriHostNameType.Unknown)
        {
            problem = $"RoomServerHost must be a host name or an IP address, not '{host}'.";
        }

        var zone = ReadText(configuration, nameof(GameSettings.Zone), defaults.Zone, ref problem);
        var port = defaults.RoomServerPort;
        if (configuration[nameof(GameSettings.RoomServerPort)] is { } portText && problem is null
            && (!int.TryParse(portText.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
        {
            problem = $"RoomServerPort must be a whole number from 1 to 65535, not '{portText}'.";
        }

        // The list wins over RoomServerHost/RoomServerPort (still checked above); a list of one is read as those, so
        // that one address behaves the same whichever way it is given, the embedded default included.
        ServerAddresses? addresses = null;
        if (configuration[nameof(GameSettings.RoomServerAddresses)] is { } addressText && problem is null)
        {
            if (!ServerAddresses.TryParse(addressText, nameof(GameSettings.RoomServerAddresses), out var list, out var why))
            {
                problem = why;
            }
            else if (list.Count == 1)
            {
                (host, port) = (list[0].Host, list[0].Port);
            }
            else
            {
                addresses = list;
            }
        }

        var debug = false;
        if (configuration[nameof(GameSettings.Debug)] is { } debugText && problem is null && !bool.TryParse(debugText.Trim(), out debug))
        {
            problem = $"Debug must be true or false, not '{debugText}'.";
        }

        var tls = defaults.RoomServerTls;
        if (configuration[nameof(GameSettings.RoomServerTls)] is { } tlsText && problem is null
            && !TryReadTlsMode(tlsText.Trim(), out tls))
        {
            problem = $"RoomServerTls must be auto, on or off, not '{tlsText}'.";
        }

        var thumbprint = (configuration[nameof(GameSettings.RoomServerCertificateThumbprint)] ?? "").Trim();
        if (thumbprint.Length > 0 && problem is null && !CertificatePin.TryParse(thumbprint, out _))
        {
            problem = $"RoomServerCertificateThumbprint must be the certificate's SHA-256 as 64 hexadecimal digits (colons allowed), not '{thumbprint}'.";
        }

        return problem is not null
            ? null
            : new GameSettings
            {
                WebServiceUrl = webService,
                RoomServerHost = host,
                RoomServerPort = port,
                RoomServerAddresses = addresses,
                RoomServerTls = tls,
                RoomServerCertificateThumbprint = thumbprint,
                Zone = zone,
                Debug = debug,
                ChatInviteUrl = chat,
                WebsiteUrl = website,
                MusicFolder = Path.Combine(ServerData.Root(configuration), "music"),
            };
    }

    /// <summary>Whether the embedded default is on (<c>Embedded</c>, default true); a value that is not a bool is a <see cref="StartException"/>.</summary>
    internal static bool ReadEmbedded(IConfiguration configuration)
    {
        if (configuration[EmbeddedKey] is not { } text)
        {
            return true;
        }

        return bool.TryParse(text.Trim(), out var embedded)
            ? embedded
            : throw new StartException($"{EmbeddedKey} must be true or false, not '{text}'.");
    }

    // Letters only: Enum.TryParse would also take numbers such as "1".
    private static bool TryReadTlsMode(string text, out TlsMode mode)
    {
        mode = default;
        return text.Length > 0 && text.All(char.IsAsciiLetter) && Enum.TryParse(text, ignoreCase: true, out mode);
    }

    private static string ReadText(IConfiguration configuration, string key, string fallback, ref string? problem)
    {
        var text = configuration[key];
        if (text is null)
        {
            return fallback;
        }

        text = text.Trim();
        if (text.Length == 0 && problem is null)
        {
            problem = $"{key} must not be empty.";
        }

        return text;
    }

    /// <summary>An absolute http(s) address; a base address (paths are appended to it) also has no query or fragment.</summary>
    private static string ReadUrl(IConfiguration configuration, string key, string fallback, bool isBase, ref string? problem)
    {
        var text = ReadText(configuration, key, fallback, ref problem);
        if (problem is null
            && (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
                || string.IsNullOrEmpty(uri.Host) || (isBase && (uri.Query.Length > 0 || uri.Fragment.Length > 0))))
        {
            problem = $"{key} must be an absolute http or https address such as https://example.com, not '{text}'.";
        }

        return text;
    }
}
