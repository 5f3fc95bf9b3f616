using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>The room chat at the bottom: the log in a scroll view, the line being typed and its send button.</summary>
public static class ChatBox
{
    public sealed record Parts(ScrollView ChatScrollView, Label ChatTextArea, InputField NewChat, Button SendButton);

    public static Parts Build(SceneObject parent, float top, float bottom)
    {
        var scroll = UiFactory.CreateScrollView(parent, "chatScrollView", spacing: 0f);
        scroll.Rect.Place(10f, top, 430f, bottom - top - 46f);
        var log = UiFactory.CreateLabel(scroll.Content!, "chatTextArea", "", 14f);
        // As high as its lines: the bottom of the view is then the newest line.
        log.SceneObject.AddComponent<ContentSizeFitter>();

        var input = UiFactory.CreateInputField(parent, "NewChat", "Say something to the room", 16f);
        input.Rect.Place(10f, bottom - 40f, 330f, 40f);
        var send = UiFactory.CreateButton(parent, "sendButton", "Send", 18f);
        send.Rect.Place(346f, bottom - 40f, 94f, 40f);
        return new Parts(scroll, log, input, send);
    }
}
