using System.Globalization;

namespace Zeltor.Bench;

internal sealed record BenchOptions(string? Host, int Port, int Clients, int Seconds, TimeSpan Tick, int UsersPerZone, int Pumps)
{
    public static BenchOptions Parse(string[] args)
    {
        string? Value(string name)
        {
            var at = Array.IndexOf(args, name);
            return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        }
        int Int(string name, int fallback) => Value(name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
        return new BenchOptions(Value("--host"), Int("--port", 0), Int("--clients", 1000), Int("--seconds", 60),
            TimeSpan.FromMilliseconds(Int("--tick-ms", 1000)), Int("--users-per-zone", 1000), Int("--pumps", 0));
    }
}
