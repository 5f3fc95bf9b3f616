namespace Brivolt.Desktop.Commands;

/// <summary>
/// The program's commands by their first word. Each command lives in its own file as a static
/// <c>Run(string[] args, TextWriter output, TextWriter error)</c> returning the exit code; add one line here per command.
/// </summary>
internal static class CommandTable
{
    /// <summary>Runs when the first argument is not a command word (it is then an option of play).</summary>
    internal const string DefaultCommand = "play";

    private static readonly Dictionary<string, Func<string[], TextWriter, TextWriter, int>> Commands = new(StringComparer.Ordinal)
    {
        ["play"] = PlayCommand.Run,
        ["help"] = HelpCommand.Run,
        ["serve"] = ServeCommand.Run,
    };

    /// <summary>The command words, for help texts.</summary>
    internal static IEnumerable<string> Names => Commands.Keys;

    /// <summary>Picks the command from the first argument and runs it with the rest.</summary>
    internal static int Dispatch(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length > 0 && Commands.TryGetValue(args[0], out var named))
        {
            return named(args[1..], output, error);
        }

        if (args.Length > 0 && !args[0].StartsWith('-'))
        {
            error.WriteLine($"error: unknown command '{args[0]}'. Commands: {string.Join(", ", Names)}.");
            return 2;
        }

        return Commands[DefaultCommand](args, output, error);
    }
}
