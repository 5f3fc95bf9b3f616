using System.CommandLine;
using Brivolt.Desktop.Startup;

namespace Brivolt.Desktop.Commands;

/// <summary>
/// The arguments a command leaves to the configuration (<c>--KEY=VALUE</c>, <c>--KEY VALUE</c>, <c>KEY=VALUE</c>),
/// and the options that are written as configuration keys.
/// </summary>
internal static class ConfigurationArguments
{
    /// <summary>
    /// The arguments the parser did not match, then <paramref name="keys"/> as <c>--KEY=VALUE</c> (so that a named
    /// option wins over the same key given as a setting). A word that is neither a setting nor a setting's value
    /// is a <see cref="StartException"/>: it would otherwise be dropped without a word.
    /// </summary>
    internal static IReadOnlyList<string> From(ParseResult parse, IEnumerable<(string Key, string? Value)> keys)
    {
        var unmatched = parse.UnmatchedTokens;
        var expectValue = false;
        for (var i = 0; i < unmatched.Count; i++)
        {
            var token = unmatched[i];
            if (expectValue)
            {
                expectValue = false;
            }
            else if (token.StartsWith("--", StringComparison.Ordinal))
            {
                expectValue = !token.Contains('=', StringComparison.Ordinal);
            }
            else if (!token.StartsWith('-') && !token.Contains('=', StringComparison.Ordinal))
            {
                throw new StartException(i == 0 && parse.CommandResult.Command is RootCommand && parse.Tokens.Count > 0 && parse.Tokens[0].Value == token
                    ? $"unknown command '{token}'. Commands: {string.Join(", ", parse.RootCommandResult.Command.Subcommands.Select(command => command.Name))}."
                    : $"unexpected argument '{token}'; settings are given as --KEY=VALUE.");
            }
        }

        if (expectValue)
        {
            throw new StartException($"{unmatched[^1]} needs a value");
        }

        return [.. unmatched, .. keys.Where(pair => pair.Value is not null).Select(pair => $"--{pair.Key}={pair.Value}")];
    }
}
