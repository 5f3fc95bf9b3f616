using System.CommandLine;

namespace Brivolt.Desktop.Commands;

/// <summary>Options that take one text value.</summary>
internal static class TextOption
{
    /// <summary>
    /// An option with one value that may not look like another option: <c>--scene --Zone=Z</c> is a forgotten
    /// scene name, not a scene called "--Zone=Z".
    /// </summary>
    internal static Option<string> Create(string name, string helpName, string description, params string[] aliases)
    {
        var option = new Option<string>(name, aliases) { HelpName = helpName, Description = description };
        option.Validators.Add(result =>
        {
            if (result.Tokens.Any(token => token.Value.StartsWith("--", StringComparison.Ordinal)))
            {
                result.AddError($"{name} needs a value");
            }
        });
        return option;
    }
}
