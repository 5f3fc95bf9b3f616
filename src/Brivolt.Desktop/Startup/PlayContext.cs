using Brivolt.Engine;

namespace Brivolt.Desktop.Startup;

/// <summary>
/// What the start-up steps of <c>brivolt play</c> share before the host exists: the options, the scene registry,
/// the first scene, and what must be stopped when the program ends (embedded servers).
/// </summary>
internal sealed class PlayContext : IAsyncDisposable
{
    private readonly List<IAsyncDisposable> _resources = [];

    public PlayContext(Commands.PlayOptions options, TextWriter output, TextWriter error)
    {
        Options = options;
        Output = output;
        Error = error;
    }

    public Commands.PlayOptions Options { get; }

    public TextWriter Output { get; }

    public TextWriter Error { get; }

    /// <summary>The scenes the host can load; start-up steps register theirs.</summary>
    public SceneRegistry Scenes { get; } = new();

    /// <summary>The scene to start in; null: "Login" when registered, else "Gallery".</summary>
    public string? FirstScene { get; set; }

    /// <summary>Values for steps to hand to each other (configuration, server addresses).</summary>
    public Dictionary<string, object> Items { get; } = new(StringComparer.Ordinal);

    /// <summary>Stopped in reverse order when the program ends.</summary>
    public void Own(IAsyncDisposable resource) => _resources.Add(resource);

    public async ValueTask DisposeAsync()
    {
        for (var i = _resources.Count - 1; i >= 0; i--)
        {
            await _resources[i].DisposeAsync().ConfigureAwait(false);
        }

        _resources.Clear();
    }
}
