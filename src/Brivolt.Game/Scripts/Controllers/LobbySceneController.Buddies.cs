using Zeltor.Client;

namespace Brivolt.Game;

/// <summary>The buddy list, its rows and the player's own buddy profile.</summary>
public partial class LobbySceneController
{
    private void OnBuddyListInit(ZeltorEvent evt) => InitializeBuddyClient();

    private void InitializeBuddyClient()
    {
        if (serverClient == null)
            return;
        var buddies = serverClient.BuddyManager;
        // A second init on this visit rebuilds the list rather than keeping rows of buddies no longer listed.
        if (buddyListItems != null)
        {
            foreach (var item in buddyListItems.Values)
                item.SceneObject.Destroy();
        }

        buddyListItems = new(StringComparer.Ordinal);
        foreach (var buddy in buddies.BuddyList)
            AddBuddyListItem(buddy, !buddy.IsBlocked);
        ShowEmptyBuddyList();
        userProfilePanel.InitBuddyProfile(buddies);
        DisplayUserStateAsBuddy();
        // The stored online flag may be off from an earlier session: the list then starts hidden.
        buddyListPanel.SetActive(buddies.MyOnlineState);
    }

    private void AddBuddyListItem(Buddy buddy, bool toTop)
    {
        if (buddyListItems == null)
            return;
        if (buddyListItems.TryGetValue(buddy.Name, out var existing))
        {
            SetBuddyState(existing, buddy);
            return;
        }

        var item = buddyListItemTemplate.Instantiate(buddyListContent);
        item.SceneObject.Name = buddy.Name;
        buddyListItems[buddy.Name] = item;
        item.adultMode = adultMode;
        item.myName = serverClient?.MySelf?.Name;
        item.Init(buddy);
        ShowBuddyGame(item, buddy);
        item.SetChatMsgCounter(BuddyChatHistoryManager.GetUnreadMessagesCount(buddy.Name));
        var buddyName = buddy.Name;
        item.removeButton.OnClick.AddListener(() => OnRemoveBuddyButtonClick(buddyName));
        item.addButton.OnClick.AddListener(() => OnAddBuddyButtonClick(buddyName));
        item.blockButton.OnClick.AddListener(() => OnBlockBuddyButtonClick(buddyName));
        item.chatButton.OnClick.AddListener(() => OnChatBuddyButtonClick(buddyName));
        item.joinBuddyButton.OnClick.AddListener(() => OnJoinBuddyButtonClick(buddyName));
        item.SceneObject.SetAsLastSibling();
        if (toTop)
            item.SceneObject.SetAsFirstSibling();
        ShowEmptyBuddyList();
    }

    private void SetBuddyState(BuddyListItem item, Buddy buddy)
    {
        item.SetState(buddy);
        ShowBuddyGame(item, buddy);
    }

    // The game room the buddy is in, as its buddy variable says, with the room as the room list knows it.
    private void ShowBuddyGame(BuddyListItem item, Buddy buddy)
    {
        var roomName = buddy.IsOnline ? buddy.GetVariable(BUDDYVAR_GAME)?.GetStringValue() : null;
        item.SetGameRoom(roomName, string.IsNullOrEmpty(roomName) ? null : serverClient?.GetRoomByName(roomName));
    }

    // Rows of buddies in that room follow its counts (join or watch) and its coming and going.
    private void RefreshBuddyGames(string roomName)
    {
        if (buddyListItems == null || serverClient == null)
            return;
        var buddies = serverClient.BuddyManager.BuddyList;
        for (var i = 0; i < buddies.Count; i++)
        {
            var buddy = buddies[i];
            if (string.Equals(buddy.GetVariable(BUDDYVAR_GAME)?.GetStringValue(), roomName, StringComparison.OrdinalIgnoreCase)
                && buddyListItems.TryGetValue(buddy.Name, out var item))
                ShowBuddyGame(item, buddy);
        }
    }

    private void ShowEmptyBuddyList() => buddyListEmptyText.SetActive(buddyListItems is { Count: 0 });

    /// <summary>Joins the game room the buddy is in as a player, or watches it when no seat is free.</summary>
    public void OnJoinBuddyButtonClick(string buddyName)
    {
        if (serverClient?.BuddyManager.GetBuddyByName(buddyName)?.GetVariable(BUDDYVAR_GAME)?.GetStringValue() is not { Length: > 0 } roomName)
            return;
        if (serverClient.GetRoomByName(roomName) is not { } room)
        {
            Log.Warning("⚠️ Room '" + roomName + "' not found.");
            return;
        }

        if (GameListItem.FreePlayerSeats(room) > 0)
            OnGameItemPlayClick(room.Id);
        else
            OnGameItemWatchClick(room.Id);
    }

    private void UpdateBuddyListItem(Buddy buddy)
    {
        if (buddyListItems == null || !buddyListItems.TryGetValue(buddy.Name, out var item))
            return;
        if (buddy.IsBlocked != item.isBlocked)
        {
            if (buddy.IsBlocked)
                item.SceneObject.SetAsLastSibling();
            else
                item.SceneObject.SetAsFirstSibling();
        }

        SetBuddyState(item, buddy);
        if (chatPanel.BuddyName == buddy.Name)
            chatPanel.SetState(buddy);
    }

    private void DisplayUserStateAsBuddy()
    {
        if (serverClient == null)
            return;
        var buddies = serverClient.BuddyManager;
        userStatusLabel.Text = buddies.MyOnlineState ? LabelText.Plain(buddies.MyState) : "Offline";
        // The state may change without the panel (a game sets "Away" and gives the earlier state back).
        userProfilePanel.ShowState(buddies.MyState);
    }

    public void OnBuddyNameInputEndEdit()
    {
        if (Input.GetKeyDown("return") || Input.GetKeyDown("enter"))
            OnAddBuddyButtonClick();
    }

    public void OnAddBuddyButtonClick()
    {
        if (buddyNameInput.Text.Length == 0)
            return;
        serverClient?.BuddyManager.AddBuddy(buddyNameInput.Text);
        buddyNameInput.Text = "";
    }

    public void OnAddBuddyButtonClick(string buddyName) => serverClient?.BuddyManager.AddBuddy(buddyName);

    public void OnBlockBuddyButtonClick(string buddyName)
    {
        if (serverClient?.BuddyManager.GetBuddyByName(buddyName) is { } buddy)
            serverClient.BuddyManager.BlockBuddy(buddyName, !buddy.IsBlocked);
    }

    public void OnRemoveBuddyButtonClick(string buddyName) => serverClient?.BuddyManager.RemoveBuddy(buddyName);

    public void OnOnlineToggleChange(bool isChecked) => serverClient?.BuddyManager.GoOnline(isChecked);

    public void OnBuddyDetailChange((string varName, object? value) change) =>
        serverClient?.BuddyManager.SetBuddyVariables([new BuddyVariable(change.varName, change.value)]);

    private void OnBuddyError(ZeltorEvent evt) =>
        warningPanel.Show("Buddy list system error: " + LabelText.Plain(evt.Params[EventParam.ErrorMessage].AsString()));

    private void OnBuddyOnlineStateUpdate(ZeltorEvent evt)
    {
        if (evt.Params[EventParam.Buddy].AsBuddy() is not { } buddy)
            return;
        if (!evt.Params[EventParam.IsItMe].AsBool())
        {
            UpdateBuddyListItem(buddy);
            return;
        }

        DisplayUserStateAsBuddy();
        var online = serverClient?.BuddyManager.MyOnlineState ?? false;
        buddyListPanel.SetActive(online);
        if (!online)
        {
            chatPanel.Hide();
            return;
        }

        foreach (var listed in serverClient!.BuddyManager.BuddyList)
            UpdateBuddyListItem(listed);
    }

    private void OnBuddyVariablesUpdate(ZeltorEvent evt)
    {
        if (evt.Params[EventParam.IsItMe].AsBool())
            DisplayUserStateAsBuddy();
        else if (evt.Params[EventParam.Buddy].AsBuddy() is { } buddy)
            UpdateBuddyListItem(buddy);
    }

    private void OnBuddyBlock(ZeltorEvent evt)
    {
        if (evt.Params[EventParam.Buddy].AsBuddy() is { } buddy)
            UpdateBuddyListItem(buddy);
    }

    private void OnBuddyRemove(ZeltorEvent evt)
    {
        if (evt.Params[EventParam.Buddy].AsBuddy() is not { } buddy || buddyListItems == null
            || !buddyListItems.Remove(buddy.Name, out var item))
            return;
        item.removeButton.OnClick.RemoveAllListeners();
        item.addButton.OnClick.RemoveAllListeners();
        item.blockButton.OnClick.RemoveAllListeners();
        item.chatButton.OnClick.RemoveAllListeners();
        item.joinBuddyButton.OnClick.RemoveAllListeners();
        item.SceneObject.Destroy();
        ShowEmptyBuddyList();
        if (chatPanel.BuddyName == buddy.Name)
            chatPanel.Hide();
    }

    private void OnBuddyAdd(ZeltorEvent evt)
    {
        if (evt.Params[EventParam.Buddy].AsBuddy() is { } buddy)
            AddBuddyListItem(buddy, true);
    }
}
