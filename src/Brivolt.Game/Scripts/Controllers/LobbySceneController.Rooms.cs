using Zeltor.Client;

namespace Brivolt.Game;

/// <summary>The game room list, creating, joining and watching game rooms, and logout.</summary>
public partial class LobbySceneController
{
    public void OnStartGameButtonClick()
    {
        if (serverClient?.MySelf is not { } me)
        {
            Log.Error("❌ Not connected to ZeltorServer.");
            return;
        }

        var settings = new RoomSettings(NextFreeRoomName(me.Name, serverClient.RoomList.Select(r => r.Name)))
        {
            GroupId = GAME_ROOMS_GROUP_NAME,
            IsGame = true,
            MaxUsers = GameSize(),
            MaxSpectators = GAME_SPECTATORS,
        };
        serverClient.CreateRoom(settings, autoJoin: true, roomToLeave: serverClient.LastJoinedRoom);
    }

    /// <summary>
    /// The player's game room name: "ann's game", or with the first number from 2 that no room of the list has
    /// ("ann's game 2"), as room names are unique whatever their case.
    /// </summary>
    public static string NextFreeRoomName(string userName, IEnumerable<string> roomNames)
    {
        var taken = new HashSet<string>(roomNames, StringComparer.OrdinalIgnoreCase);
        var name = userName + GAME_ROOM_SUFFIX;
        for (var number = 2; taken.Contains(name); number++)
            name = userName + GAME_ROOM_SUFFIX + " " + LabelText.Number(number);
        return name;
    }

    // The players of the size chosen beside "New game"; the first size until the player picks another.
    private int GameSize() =>
        gameSizeDropdown.Value >= 0 && gameSizeDropdown.Value < GAME_SIZES.Length ? GAME_SIZES[gameSizeDropdown.Value] : GAME_SIZES[0];

    public void OnLogoutButtonClick() => serverClient?.Disconnect();

    public void OnUserIconClick() => userProfilePanel.Show();

    public void JoinSpecificRoom(string roomName)
    {
        if (serverClient == null || !serverClient.IsConnected)
        {
            Log.Error("❌ Not connected to ZeltorServer.");
            return;
        }

        var room = serverClient.GetRoomByName(roomName);
        if (room == null)
        {
            Log.Warning("⚠️ Room '" + roomName + "' not found.");
            return;
        }

        serverClient.JoinRoom(room);
    }

    public void OnGameItemPlayClick(int roomId) => serverClient?.JoinRoom(roomId);

    public void OnGameItemWatchClick(int roomId) => serverClient?.JoinRoom(roomId, "", null, asSpectator: true);

    private void PopulateGamesList()
    {
        gameListItems ??= [];
        if (serverClient == null)
            return;
        foreach (var room in serverClient.RoomList)
            AddGameListItem(room);
    }

    private void AddGameListItem(Room room)
    {
        if (!room.IsGame || room.IsHidden || room.IsPasswordProtected || gameListItems == null)
            return;

        // A room announced twice keeps its one row, refreshed.
        if (gameListItems.TryGetValue(room.Id, out var existing))
        {
            existing.SetState(room);
            return;
        }

        var item = gameListItemTemplate.Instantiate(gameListContent);
        item.SceneObject.Name = room.Name;
        gameListItems[room.Id] = item;
        item.Init(room, adultMode, serverClient?.MySelf?.Name);
        var roomId = room.Id;
        item.playButton.OnClick.AddListener(() => OnGameItemPlayClick(roomId));
        item.watchButton.OnClick.AddListener(() => OnGameItemWatchClick(roomId));
        item.SceneObject.SetAsLastSibling();
    }

    private void OnRoomAdded(ZeltorEvent evt)
    {
        if (evt.Params[EventParam.Room].AsRoom() is not { } room)
            return;
        AddGameListItem(room);
        RefreshBuddyGames(room.Name);
    }

    private void OnRoomRemoved(ZeltorEvent evt)
    {
        if (evt.Params[EventParam.Room].AsRoom() is not { } room)
            return;
        RefreshBuddyGames(room.Name);
        if (gameListItems == null || !gameListItems.Remove(room.Id, out var item))
            return;
        item.playButton.OnClick.RemoveAllListeners();
        item.watchButton.OnClick.RemoveAllListeners();
        item.SceneObject.Destroy();
    }

    private void OnUserCountChanged(ZeltorEvent evt)
    {
        if (evt.Params[EventParam.Room].AsRoom() is not { } room)
            return;
        if (gameListItems != null && gameListItems.TryGetValue(room.Id, out var item))
            item.SetState(room);
        RefreshBuddyGames(room.Name);
    }

    private void OnRoomJoin(ZeltorEvent evt)
    {
        if (evt.Params[EventParam.Room].AsRoom() is { } room)
            gm.EnteredRoom(room);
        Scenes.LoadScene(GameScenes.Game);
    }

    private void OnRoomCreationError(ZeltorEvent evt) =>
        warningPanel.Show("Room creation failed: " + LabelText.Plain(evt.Params[EventParam.ErrorMessage].AsString()));

    private void OnRoomJoinError(ZeltorEvent evt) =>
        warningPanel.Show("Room join failed: " + LabelText.Plain(evt.Params[EventParam.ErrorMessage].AsString()));
}
