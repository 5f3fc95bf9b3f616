using Brivolt.Desktop.Commands;
using Brivolt.Desktop.Scenes;
using Brivolt.Engine;
using Brivolt.Game;
using Microsoft.Extensions.Configuration;

namespace Brivolt.Desktop.Startup;

/// <summary>
/// What the start-up steps of <c>brivolt play</c> hand to each other before the host exists, and what must be
/// stopped when the program ends (embedded servers). Each step fills its own properties.
/// </summary>
internal sealed class PlayContext(PlayOptions options, TextWriter output, TextWriter error) : IAsyncDisposable
{
    private readonly List<IAsyncDisposable> _resources = [];

    public PlayOptions Options { get; } = options;

    public TextWriter Output { get; } = output;

    public TextWriter Error { get; } = error;

    /// <summary>The scenes the host can load; start-up steps register theirs.</summary>
    public SceneRegistry Scenes { get; } = new();

    /// <summary>The scene to start in when <c>--scene</c> names none.</summary>
    public string FirstScene { get; set; } = GalleryScene.Name;

    /// <summary>The game's scenes (set by <see cref="GameSceneStep"/>); any other scene is a tool that needs no servers.</summary>
    public IReadOnlySet<string> GameScenes { get; set; } = new HashSet<string>();

    /// <summary>The layered configuration (set by <see cref="ClientConfiguration"/>).</summary>
    public IConfiguration Configuration { get; set; } = new ConfigurationBuilder().Build();

    /// <summary>The settings the game's scenes are built with (set by <see cref="ClientConfiguration"/>).</summary>
    public GameSettings Settings { get; set; } = new();

    /// <summary>Makes the host: headless unless <see cref="WindowBackend"/> puts the window here.</summary>
    public Func<HostOptions, EngineHost> CreateHost { get; set; } = options => new HeadlessHost(options);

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
