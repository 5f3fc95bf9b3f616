using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>The room chat at the bottom: the log in a scroll view, the line being typed and its send button.</summary>
public static class ChatBox
{
    public sealed record Parts(ScrollView ChatScrollView, Label ChatTextArea, InputField NewChat, Button SendButton);

    /// <summary>Two rows of <paramref name="column"/>: the log, <paramref name="logHeight"/> high, and the input row.</summary>
    public static Parts Build(SceneObject column, float logHeight, float inputHeight)
    {
        var scroll = UiFactory.CreateScrollView(column, "chatScrollView", spacing: 0f);
        GameScene.Row(scroll.SceneObject, logHeight);
        var log = UiFactory.CreateLabel(scroll.Content!, "chatTextArea", "", Theme.CompactFontSize);
        // As high as its lines: the bottom of the view is then the newest line.
        log.SceneObject.AddComponent<ContentSizeFitter>();

        var row = GameScene.Row(column, "chatInputRow", inputHeight);
        var input = UiFactory.CreateInputField(row, "NewChat", "Say something to the room", Theme.FinePrintFontSize);
        input.Rect.Fill(0f, 0f, 100f, 0f);
        var send = UiFactory.CreateButton(row, "sendButton", "Send", Theme.SmallFontSize);
        send.Rect.Place(336f, 0f, 94f, inputHeight);
        return new Parts(scroll, log, input, send);
    }
}
