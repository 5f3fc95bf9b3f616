using Brivolt.TestSupport;

namespace Brivolt.Game.Tests;

/// <summary>A loopback address where nothing listens.</summary>
internal static class Unreachable
{
    public static int Port { get; } = FreePorts.Next();

    public static string Url => $"http://127.0.0.1:{Port}";
}
