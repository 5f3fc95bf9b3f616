using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Zeltor.Client;

/// <summary>
/// The addresses of one room server: a single one, or the members of a cluster that all serve the same zones. Read
/// from <c>host:port,host:port</c> (IPv6 in brackets); a client starts at a random one (<see cref="First"/>), so that
/// clients spread over the members, and goes on round the list from there (<see cref="After"/>).
/// </summary>
public sealed class ServerAddresses
{
    /// <summary>What a list must look like, as an error message says it.</summary>
    public const string Format = "host:port entries separated by commas (IPv6 in brackets, such as [::1]:9933)";

    private readonly ServerAddress[] _addresses;

    private ServerAddresses(ServerAddress[] addresses) => _addresses = addresses;

    /// <summary>How many addresses; at least one.</summary>
    public int Count => _addresses.Length;

    /// <summary>The address at <paramref name="index"/>, in the order of the list.</summary>
    public ServerAddress this[int index] => _addresses[index];

    /// <summary>A list of the one address <paramref name="host"/>:<paramref name="port"/>, taken as it is.</summary>
    public static ServerAddresses One(string host, int port) => new([new ServerAddress(host, port)]);

    /// <summary>
    /// Reads a list; false with <paramref name="problem"/>, one sentence that names <paramref name="setting"/> and
    /// the first bad entry, when it is empty, an entry is not <c>host:port</c> or an address is listed twice.
    /// </summary>
    public static bool TryParse(string? text, string setting, [NotNullWhen(true)] out ServerAddresses? addresses, [NotNullWhen(false)] out string? problem)
    {
        addresses = null;
        problem = null;
        var entries = (text ?? "").Split(',');
        if (entries.Length == 1 && entries[0].Trim().Length == 0)
        {
            problem = $"{setting} must not be empty.";
            return false;
        }

        var list = new List<ServerAddress>(entries.Length);
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i].Trim();
            var address = default(ServerAddress);
            var why = entry.Length == 0 ? $"entry {i + 1} is empty" : Read(entry, out address);
            if (why is null && list.Exists(a => a.Port == address.Port && string.Equals(a.Host, address.Host, StringComparison.OrdinalIgnoreCase)))
                why = $"'{entry}' is listed twice";
            if (why is not null)
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"{setting} must be {Format}, but {why}.");
                return false;
            }

            list.Add(address);
        }

        addresses = new ServerAddresses([.. list]);
        return true;
    }

    /// <summary>Where a first connection starts: any one of the list.</summary>
    public int First(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return random.Next(_addresses.Length);
    }

    /// <summary>The one to try after <paramref name="index"/>: the next, round the list (itself when it is the only one).</summary>
    public int After(int index) => (index + 1) % _addresses.Length;

    /// <summary>The list as it is written: <c>host:port,host:port</c>.</summary>
    public override string ToString() => string.Join(',', _addresses);

    // Null when the entry is one address; else what is wrong with it.
    private static string? Read(string entry, out ServerAddress address)
    {
        address = default;
        string host;
        string port;
        if (entry.StartsWith('['))
        {
            var close = entry.IndexOf(']', StringComparison.Ordinal);
            if (close < 0 || close + 1 >= entry.Length || entry[close + 1] != ':')
                return $"'{entry}' is not [IPv6 address]:port";
            host = entry[1..close];
            port = entry[(close + 2)..];
            if (!IPAddress.TryParse(host, out var ip) || ip.AddressFamily != AddressFamily.InterNetworkV6)
                return $"'{entry}' has no IPv6 address between its brackets";
        }
        else
        {
            var colon = entry.LastIndexOf(':');
            if (colon < 0)
                return $"'{entry}' has no port";
            if (entry.IndexOf(':', StringComparison.Ordinal) != colon)
                return $"'{entry}' looks like an IPv6 address without brackets";
            host = entry[..colon];
            port = entry[(colon + 1)..];
            if (host.Length == 0 || Uri.CheckHostName(host) == UriHostNameType.Unknown)
                return $"'{entry}' does not start with a host name or an IP address";
        }

        if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number is < 1 or > 65535)
            return $"'{entry}' has no port from 1 to 65535";
        address = new ServerAddress(host, number);
        return null;
    }
}
