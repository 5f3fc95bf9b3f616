using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using Brivolt.Desktop.Startup;

namespace Brivolt.Desktop.Commands;

/// <summary>
/// The <c>brivolt</c> command line: <c>play</c> (also when no command is given), <c>serve</c>, <c>bots</c> and <c>help</c>, with
/// the help generated from the options. Each command lives in its own file; add one as one line in <see cref="Create"/>.
/// </summary>
internal static class BrivoltCommandLine
{
    // "@file" stays a plain argument: the configuration layer reads the command line as given.
    private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    /// <summary>Parses and runs; a bad command line prints its errors and ends with exit code 2.</summary>
    internal static Task<int> RunAsync(IReadOnlyList<string> args, ProgramIo io, CancellationToken stop)
    {
        var parse = Create(io).Parse(args, Parsing);
        if (parse.Errors.Count > 0)
        {
            foreach (var problem in parse.Errors)
            {
                io.Error.WriteLine($"error: {problem.Message}");
            }

            return Task.FromResult(StartException.ExitCode);
        }

        return parse.InvokeAsync(new InvocationConfiguration
        {
            Output = io.Output,
            Error = io.Error,
            // The program's own stop signals end a command; an exception is a fault to see, not to print as a line.
            ProcessTerminationTimeout = null,
            EnableDefaultExceptionHandler = false,
        }, stop);
    }

    internal static RootCommand Create(ProgramIo io)
    {
        var root = PlayCommand.Configure(new RootCommand("Brivolt, the acronym party game.") { HelpName = "brivolt" }, io);
        var play = PlayCommand.Configure(new Command("play", PlayCommand.Description), io);
        var serve = ServeCommand.Create(io);
        root.Subcommands.Add(play);
        root.Subcommands.Add(serve);
        root.Subcommands.Add(BotsCommand.Create(io));
        root.Subcommands.Add(HelpCommand(root, io));
        WithSettings(root, new Dictionary<Command, string> { [root] = PlayCommand.Settings, [play] = PlayCommand.Settings, [serve] = ServeCommand.Settings });
        return root;
    }

    /// <summary>Runs <paramref name="run"/>; a <see cref="StartException"/> becomes its error line and exit code 2.</summary>
    internal static async Task<int> ReportStartErrors(TextWriter error, Func<Task<int>> run)
    {
        try
        {
            return await run().ConfigureAwait(false);
        }
        catch (StartException e)
        {
            error.WriteLine($"error: {e.Message}");
            return StartException.ExitCode;
        }
    }

    /// <summary><c>brivolt help [COMMAND]</c>: the same text as <c>--help</c>.</summary>
    private static Command HelpCommand(RootCommand root, ProgramIo io)
    {
        var name = new Argument<string?>("COMMAND") { Description = "The command to describe.", Arity = ArgumentArity.ZeroOrOne };
        var help = new Command("help", "Show the commands and options.") { name };
        help.SetAction(parse =>
        {
            var about = parse.GetValue(name);
            if (about is not null && root.Subcommands.All(command => command.Name != about))
            {
                io.Error.WriteLine($"error: unknown command '{about}'. Commands: {string.Join(", ", root.Subcommands.Select(command => command.Name))}.");
                return StartException.ExitCode;
            }

            return root.Parse(about is null ? ["--help"] : [about, "--help"], Parsing).Invoke(new InvocationConfiguration { Output = io.Output });
        });
        return help;
    }

    /// <summary>The generated help, followed by the settings the command reads.</summary>
    private static void WithSettings(RootCommand root, IReadOnlyDictionary<Command, string> settings)
    {
        var option = root.Options.OfType<HelpOption>().Single();
        if (option.Action is SynchronousCommandLineAction generated)
        {
            option.Action = new HelpWithSettings(generated, settings);
        }
    }

    private sealed class HelpWithSettings(SynchronousCommandLineAction generated, IReadOnlyDictionary<Command, string> settings) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            var exit = generated.Invoke(parseResult);
            if (settings.TryGetValue(parseResult.CommandResult.Command, out var text))
            {
                parseResult.InvocationConfiguration.Output.WriteLine(text);
            }

            return exit;
        }
    }
}
