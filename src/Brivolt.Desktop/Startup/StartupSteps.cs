using Brivolt.Desktop.Scenes;

namespace Brivolt.Desktop.Startup;

/// <summary>
/// The steps <c>brivolt play</c> runs, in order, before it makes the host and loads the first scene. A step that
/// cannot go on throws <see cref="StartException"/> with the reason.
/// Add a step (configuration, embedded servers, the game's scenes) as one line here, its code in its own file.
/// </summary>
internal static class StartupSteps
{
    internal static IReadOnlyList<Action<PlayContext>> All { get; } =
    [
        GalleryScene.Register,
        WindowBackend.Register,
        ClientConfiguration.Register,
        GameSceneStep.Register,
        EmbeddedServers.Register,
    ];
}
