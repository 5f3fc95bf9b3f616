using Brivolt.Desktop.Commands;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brivolt.Desktop.Tests;

/// <summary>Runs the <c>brivolt</c> command line in this process, as the program would, into strings.</summary>
internal static class Run
{
    public static async Task<(int Exit, string Output, string Error)> BrivoltAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = await BrivoltCommandLine.RunAsync(args, new ProgramIo(TextReader.Null, output, error) { ServerLogs = NullLoggerFactory.Instance },
            TestContext.Current.CancellationToken);
        return (exit, output.ToString(), error.ToString());
    }
}
