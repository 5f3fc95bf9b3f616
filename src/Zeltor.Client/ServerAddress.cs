using System.Globalization;

namespace Zeltor.Client;

/// <summary>One address of a room server: a host name or IP address (IPv6 without brackets) and a port.</summary>
public readonly record struct ServerAddress(string Host, int Port)
{
    /// <summary><c>host:port</c>, with an IPv6 address in brackets (<c>[::1]:9933</c>).</summary>
    public override string ToString() => Host.Contains(':', StringComparison.Ordinal)
        ? string.Create(CultureInfo.InvariantCulture, $"[{Host}]:{Port}")
        : string.Create(CultureInfo.InvariantCulture, $"{Host}:{Port}");
}
