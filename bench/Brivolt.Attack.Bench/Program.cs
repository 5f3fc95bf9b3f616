using System.Globalization;

namespace Brivolt.Attack.Bench;

/// <summary>
/// The hardening attacks in a small form, against real servers in this process: guests that queue joins behind their
/// goodbye (ghosts left in rooms), one address dropping links to hold seats (seats kept, memory), guests alone in
/// many rooms calling solo bots (bots hosted, local players let in), and strangers flooding a signed-in player with
/// buddy messages (the game's main thread, CPU and memory). "fuzz" sends mutated frames from 14 connections at a time
/// while a normal player chats, and prints the player's latency.
/// "soak" runs bots (1,000) with the attacks looping beside them for SECONDS and prints a line a minute.
/// Usage: Brivolt.Attack.Bench [ghosts|seats|solo|flood|all] [SECONDS] | soak SECONDS [BOTS] | fuzz [FRAMES]
/// </summary>
internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "all";
        var seconds = args.Length > 1 && which != "fuzz" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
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
            {
                await BuddyFlood.RunAsync(folder, strangers: 4, TimeSpan.FromSeconds(seconds), serverRate: true);
                await BuddyFlood.RunAsync(folder, strangers: 4, TimeSpan.FromSeconds(seconds), serverRate: false);
            }
            // Not part of "all": a million frames take a few minutes.
            if (which is "soak")
                await Soak.RunAsync(folder, players: args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1000, TimeSpan.FromMinutes(seconds / 60.0));
            if (which is "fuzz")
                await Fuzz.RunAsync(folder, frames: args.Length > 1 ? long.Parse(args[1], CultureInfo.InvariantCulture) : 1_000_000, workers: 14);
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static void Line(string what, string text) => Console.WriteLine($"{what,-12} {text}");
}
