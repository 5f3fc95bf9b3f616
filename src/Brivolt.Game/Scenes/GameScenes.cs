using Brivolt.Engine;

namespace Brivolt.Game;

/// <summary>Registers the game's scenes, built with the deployment settings.</summary>
public static class GameScenes
{
    public const string Login = "Login";
    public const string Lobby = "Lobby";
    public const string Game = "Game";

    public static SceneRegistry Register(SceneRegistry registry, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(registry);
        ArgumentNullException.ThrowIfNull(settings);
        return registry
            .Add(Login, host => LoginScene.Build(host, settings))
            .Add(Lobby, host => LobbyScene.Build(host, settings))
            .Add(Game, host => GameScene.Build(host, settings));
    }
}
