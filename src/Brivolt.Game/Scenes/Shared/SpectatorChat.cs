using Brivolt.Engine;

namespace Brivolt.Game;

/// <summary>
/// The public chat box of a spectator: a <see cref="ChatManager"/> on the game scene's chat controls, which the game
/// controller binds instead of its own chat when the player only watches.
/// </summary>
public static class SpectatorChat
{
    public static ChatManager Attach(SceneObject screen, ChatBox.Parts chat)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(chat);
        return screen.Host.Scenes.CreateObject("ChatManager", screen).AddComponent<ChatManager>(m =>
        {
            m.chatInput = chat.NewChat;
            m.chatOutput = chat.ChatTextArea;
            m.chatScroll = chat.ChatScrollView;
        });
    }
}
