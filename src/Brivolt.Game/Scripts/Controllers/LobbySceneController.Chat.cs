using Zeltor.Client;
using Zeltor.Protocol;

namespace Brivolt.Game;

/// <summary>Private buddy chat: opening a conversation, sending, and filing what the room server hands back.</summary>
public partial class LobbySceneController
{
    public void OnChatBuddyButtonClick(string buddyName)
    {
        if (chatPanel.BuddyName == buddyName)
            return;
        if (serverClient?.BuddyManager.GetBuddyByName(buddyName) is not { } buddy)
            return;

        var history = BuddyChatHistoryManager.GetBuddyChatMessages(buddyName);
        BuddyChatHistoryManager.ResetUnreadMessagesCount(buddyName);
        chatPanel.adultMode = adultMode;
        chatPanel.Init(buddy, history);
        if (buddyListItems != null && buddyListItems.TryGetValue(buddyName, out var item))
        {
            item.SceneObject.SetAsFirstSibling();
            item.SetChatMsgCounter(0);
        }
    }

    public void OnBuddyMessageSubmit((string buddyName, string message) submit)
    {
        if (serverClient == null)
            return;
        var parameters = new ZObject { ["recipient"] = submit.buddyName };
        serverClient.BuddyManager.SendBuddyMessage(submit.message, serverClient.BuddyManager.GetBuddyByName(submit.buddyName), parameters);
    }

    private void OnBuddyMessage(ZeltorEvent evt)
    {
        var msg = BuddyChatHistoryManager.AddMessage(evt.Params);
        if (chatPanel.BuddyName == msg.buddyName)
        {
            chatPanel.PrintChatMessage(msg);
            return;
        }

        var count = BuddyChatHistoryManager.IncreaseUnreadMessagesCount(msg.buddyName);
        if (buddyListItems != null && buddyListItems.TryGetValue(msg.buddyName, out var item))
        {
            item.SceneObject.SetAsFirstSibling();
            item.SetChatMsgCounter(count);
        }
    }
}
