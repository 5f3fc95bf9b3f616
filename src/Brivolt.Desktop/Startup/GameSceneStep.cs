using Brivolt.Game;

namespace Brivolt.Desktop.Startup;

/// <summary>Start-up step: registers the game's scenes with the configured settings and starts in "Login".</summary>
internal static class GameSceneStep
{
    /// <summary>The names of the scenes this step registered (an <see cref="IReadOnlySet{T}"/>).</summary>
    internal const string NamesItem = "GameSceneNames";

    internal static int? Register(PlayContext context)
    {
        var settings = context.Items.GetValueOrDefault(ClientConfiguration.SettingsItem) as GameSettings ?? new GameSettings();
        var before = context.Scenes.Names.ToHashSet(StringComparer.Ordinal);
        GameScenes.Register(context.Scenes, settings);
        context.Items[NamesItem] = context.Scenes.Names.Where(name => !before.Contains(name)).ToHashSet(StringComparer.Ordinal);
        context.FirstScene ??= GameScenes.Login;
        return null;
    }
}
