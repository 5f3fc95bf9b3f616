using Brivolt.Game;

namespace Brivolt.Desktop.Startup;

/// <summary>Start-up step: registers the game's scenes with the configured settings and starts in "Login".</summary>
internal static class GameSceneStep
{
    internal static void Register(PlayContext context)
    {
        var before = context.Scenes.Names.ToHashSet(StringComparer.Ordinal);
        GameScenes.Register(context.Scenes, context.Settings);
        context.GameScenes = context.Scenes.Names.Where(name => !before.Contains(name)).ToHashSet(StringComparer.Ordinal);
        context.FirstScene = GameScenes.Login;
    }
}
