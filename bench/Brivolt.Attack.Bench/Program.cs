using System.Globalization;

namespace Brivolt.Attack.Bench;

/// <summary>
/// The hardening attacks in a small form, against real servers in this process: guests that queue joins behind their
/// goodbye (ghosts left in rooms), one address dropping links to hold seats (seats kept, memory), guests alone in
/// many rooms calling solo bots (bots hosted, local players let in), and strangers flooding a signed-in player with
/// buddy messages (the game's main thread, CPU and memory). Prints what each left behind.
/// Usage: Brivolt.Attack.Bench [ghosts|seats|solo|flood|all] [SECONDS]
/// </summary>
internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "all";
        var seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        var folder = Directory.CreateTempSubdirectory("brivolt-attack-bench-").FullName;
        try
        {
            if (which is "ghosts" or "all")
                await ServerAttacks.GhostsAsync(folder, guests: 200);
            if (which is "seats" or "all")
                await ServerAttacks.SeatsAsync(folder, TimeSpan.FromSeconds(seconds), threads: 16);
            if (which is "solo" or "all")
                await ServerAttacks.SoloSpreadAsync(folder, guests: 20, roomsEach: 5);
            if (which is "flood" or "all")
                await BuddyFlood.RunAsync(folder, strangers: 4, TimeSpan.FromSeconds(seconds));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static void Line(string what, string text) => Console.WriteLine($"{what,-12} {text}");
}
