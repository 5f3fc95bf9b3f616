using Brivolt.Desktop.Scenes;

namespace Brivolt.Desktop.Startup;

/// <summary>
/// The steps <c>brivolt play</c> runs, in order, before it makes the host and loads the first scene.
/// A step returns null to go on, or an exit code to stop the program (after printing why).
/// Add a step (configuration, embedded servers, the game's scenes) as one line here, its code in its own file.
/// </summary>
internal static class StartupSteps
{
    internal static IReadOnlyList<Func<PlayContext, int?>> All { get; } =
    [
        GalleryScene.Register,
        WindowBackend.Register,
        ClientConfiguration.Register,
        GameSceneStep.Register,
        EmbeddedServers.Register,
    ];
}
