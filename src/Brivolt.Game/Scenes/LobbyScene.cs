using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>Builds the "Lobby" scene, which the login leads to.</summary>
public static class LobbyScene
{
    public static void Build(EngineHost host, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        var screen = UiFactory.CreateScreen(host, "LobbyScreen").SceneObject;
        UiFactory.CreateLabel(screen, "lobbyTitleText", "<b><color=#ffcc00>Lobby</color></b>", 44f, TextAnchor.MiddleCenter)
            .Rect.StretchTop(24f, 56f);
    }
}
