using System.Text;
using Brivolt.Desktop.Commands;
using Zeltor.Server;

namespace Brivolt.Desktop;

/// <summary>The <c>brivolt</c> program: the first word picks a command (none: play).</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static int Main(string[] args)
    {
        Console.OutputEncoding = Encoding.UTF8;
        using var signals = new StopSignals();
        return BrivoltCommandLine.RunAsync(args, new ProgramIo(Console.In, Console.Out, Console.Error), signals.Token).GetAwaiter().GetResult();
    }
}
