using System.Text;
using Brivolt.Desktop.Commands;

namespace Brivolt.Desktop;

/// <summary>The <c>brivolt</c> program: the first word picks a command (none: play).</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static int Main(string[] args)
    {
        Console.OutputEncoding = Encoding.UTF8;
        return CommandTable.Dispatch(args, Console.Out, Console.Error);
    }
}
