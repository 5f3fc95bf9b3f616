namespace Brivolt.Desktop.Commands;

/// <summary><c>brivolt help</c>.</summary>
internal static class HelpCommand
{
    internal static int Run(string[] args, TextWriter output, TextWriter error)
    {
        output.WriteLine("brivolt [play] [--scene NAME] [--headless] [--script FILE] [--profile NAME] [--settings-dir DIR]");
        output.WriteLine($"commands: {string.Join(", ", CommandTable.Names)}");
        return 0;
    }
}
