namespace Zeltor.Server;

/// <summary>
/// The operator's console of a running room server: one command a line (<c>users</c>, <c>rooms</c>,
/// <c>kick NAME</c>, <c>ban NAME MINUTES</c>, <c>help</c>, <c>quit</c>), the answer printed after each.
/// The standalone server and <c>brivolt serve</c> both run it.
/// </summary>
public static class OperatorConsole
{
    /// <summary>What <c>help</c> prints (and an unknown command after its complaint).</summary>
    public const string Help = "Commands: users, rooms, kick NAME, ban NAME MINUTES, help, quit";

    /// <summary>
    /// Reads commands until "quit" (or "exit") or <paramref name="cancel"/>. The end of the input leaves the server
    /// running (a service manager gives /dev/null), so then only the cancellation ends the wait.
    /// </summary>
    public static async Task RunAsync(ZeltorServerHost server, TextReader input, TextWriter output, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        var quit = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // A blocking reader (the terminal) cannot be cancelled; it is left behind when the server stops.
        _ = Task.Run(async () =>
        {
            while (!cancel.IsCancellationRequested && input.ReadLine() is { } line)
            {
                var text = line.Trim();
                if (text.Length == 0)
                    continue;
                if (text.Equals("quit", StringComparison.OrdinalIgnoreCase) || text.Equals("exit", StringComparison.OrdinalIgnoreCase))
                {
                    quit.TrySetResult();
                    return;
                }

                output.WriteLine(text.Equals("help", StringComparison.OrdinalIgnoreCase) ? Help : await AnswerAsync(server, text).ConfigureAwait(false));
            }
        }, CancellationToken.None);
        using var onCancel = cancel.Register(() => quit.TrySetResult());
        await quit.Task.ConfigureAwait(false);
    }

    private static async Task<string> AnswerAsync(ZeltorServerHost server, string line)
    {
        var answer = await server.ExecuteCommandAsync(line).ConfigureAwait(false);
        // The server's own list of commands does not know the console's help and quit.
        return answer.StartsWith("Commands:", StringComparison.Ordinal) ? $"Unknown command '{line}'. {Help}" : answer;
    }
}
