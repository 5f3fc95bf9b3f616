using Brivolt.Engine;
using Brivolt.Engine.Raylib;
using Brivolt.Engine.Testing;
using Brivolt.Game;
using Zeltor.Client;

namespace Brivolt.Lobby.Bench;

/// <summary>The lobby in the window with rooms and buddies (long names among them), its profile panel and its chat panel.</summary>
internal static class Screenshots
{
    private const string LongName = "Maximiliano_Featherstonehaugh_X";

    public static int Take(LobbyWorld world, string folder)
    {
        if (!RaylibHost.HasDisplay())
        {
            Console.Error.WriteLine("No display: run under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
            return 1;
        }

        // The other players: three rooms (two with a solo-play bot beside the player), a long name, buddies in each
        // state, one who writes first, one in a game.
        var bob = world.Other("bob");
        bob.CreateRoom(new RoomSettings("bob's game") { IsGame = true, GroupId = "games", MaxUsers = 4, MaxSpectators = 10 });
        var max = world.Other(LongName);
        max.CreateRoom(new RoomSettings(LongName + "'s game") { IsGame = true, GroupId = "games", MaxUsers = 2, MaxSpectators = 10 });
        bob.BuddyManager.SetBuddyVariables([new BuddyVariable(BuddyVariable.NickNameVariable, "Bobby"), new BuddyVariable(LobbySceneController.BUDDYVAR_YEAR, 1994), new BuddyVariable("mood", "Ready for a round!")]);
        max.BuddyManager.SetBuddyVariables([new BuddyVariable(BuddyVariable.StateVariable, "Occupied"), new BuddyVariable("mood", "Typing the longest answers in the whole zone, one letter at a time")]);
        bob.BuddyManager.SetBuddyVariables([new BuddyVariable(LobbySceneController.BUDDYVAR_GAME, "bob's game")]);
        var carla = world.Other("carla");
        carla.BuddyManager.SetBuddyVariables([new BuddyVariable(BuddyVariable.StateVariable, "Away"), new BuddyVariable(LobbySceneController.BUDDYVAR_YEAR, 2001)]);
        var gina = world.Other("gina");

        var scenes = GameScenes.Register(new SceneRegistry(), world.Settings);
        using var host = new RaylibHost(new HostOptions { Scenes = scenes, SettingsPath = SettingsStore.PathIn(world.Folder), LogToConsole = false });
        host.MakeCurrent();
        host.Settings.SetInt("Coins", 1250);
        host.Settings.SetInt("Points", 42);
        host.Settings.SetString("Special", "VIP");
        void Step()
        {
            host.RunFrame(1.0 / 60.0);
            world.PumpOthers();
        }

        LobbyWorld.LogIn(host, "ann", Step);
        Directory.CreateDirectory(folder);
        host.RunFramesAndScreenshot(20, Path.Combine(folder, "lobby-no-buddies.png"));
        foreach (var name in new[] { "frank", "dora_offline", "carla", LongName, "bob" })
        {
            LobbyWorld.Check(UiActions.Type(host, "buddyNameInput", name));
            LobbyWorld.Check(UiActions.Click(host, "addBuddyButton"));
        }

        LobbyWorld.Until(() => host.Scenes.Find("buddyListContent")!.Children.Count == 5, Step, "the buddies");
        LobbyWorld.Check(UiActions.Click(host, "blockButton"));
        LobbyWorld.Until(() => host.Scenes.Find("buddyListContent")!.Children[^1].Name == "bob", Step, "a blocked buddy");
        // Unblock bob again and block frank, the first added.
        Click(host, "bob", "blockButton");
        Click(host, "frank", "blockButton");
        LobbyWorld.Until(() => host.Scenes.Find("buddyListContent")!.Children[^1].Name == "frank", Step, "frank blocked");
        LobbyWorld.SendBuddyMessage(gina, "ann", "hi! fancy a game?");
        LobbyWorld.SendBuddyMessage(bob, "ann", "ready when you are");
        LobbyWorld.SendBuddyMessage(bob, "ann", "I made a room");
        LobbyWorld.Until(() => host.Scenes.Find("gina") is not null && UiActions.TextOf(host, "chatButtonText") is { Length: > 0 }, Step, "the messages");
        LobbyWorld.Until(() => host.Scenes.Find("bob's game")?.FindDescendant("detailsText")?.GetComponent<Brivolt.Engine.UI.Label>()?.Text.Contains("bot", StringComparison.Ordinal) == true
            && host.Scenes.Find("bob")?.FindDescendant("gameLabel") is { ActiveInHierarchy: true }, Step, "bob's game with its bot, on bob's row");
        host.RunFramesAndScreenshot(20, Path.Combine(folder, "lobby.png"));
        LobbyWorld.Check(UiActions.Click(host, "gameSizeDropdown"));
        host.RunFramesAndScreenshot(20, Path.Combine(folder, "lobby-game-size.png"));
        LobbyWorld.Check(UiActions.Select(host, ObjectPath.Of("gameSizeDropdown"), "6 players"));

        LobbyWorld.Check(UiActions.Click(host, "userIcon"));
        host.RunFramesAndScreenshot(20, Path.Combine(folder, "profile.png"));
        LobbyWorld.Check(UiActions.Click(host, "profileCloseButton"));

        Click(host, "bob", "chatButton");
        LobbyWorld.Check(UiActions.Type(host, "messageInput", "On my way, save me a seat!"));
        LobbyWorld.Check(UiActions.Click(host, "sendButton"));
        LobbyWorld.Until(() => UiActions.TextOf(host, "chatTextArea")?.Contains("seat", StringComparison.Ordinal) == true, Step, "ann's line");
        LobbyWorld.SendBuddyMessage(bob, "ann", "Great. The acronyms tonight are brutal: last round was QXZV and nobody wrote anything that made sense, so anything goes.");
        LobbyWorld.Until(() => UiActions.TextOf(host, "chatTextArea")?.Contains("brutal", StringComparison.Ordinal) == true, Step, "bob's answer");
        host.RunFramesAndScreenshot(20, Path.Combine(folder, "chat.png"));

        // The other states, to look at: a long name in the chat title, the blocked row at the end of the list, a warning.
        Click(host, LongName, "chatButton");
        host.RunFramesAndScreenshot(20, Path.Combine(folder, "chat-long-name.png"));
        LobbyWorld.Check(UiActions.Click(host, "chatCloseButton"));
        host.Scenes.Find("buddyList")!.GetComponent<Brivolt.Engine.UI.ScrollView>()!.VerticalNormalizedPosition = 0f;
        host.RunFramesAndScreenshot(20, Path.Combine(folder, "lobby-list-end.png"));
        // A refusal of the room server: the player adds themself.
        LobbyWorld.Check(UiActions.Type(host, "buddyNameInput", "ann"));
        LobbyWorld.Check(UiActions.Click(host, "addBuddyButton"));
        LobbyWorld.Until(() => host.Scenes.Find("warningPanel") is not null, Step, "the warning");
        host.RunFramesAndScreenshot(20, Path.Combine(folder, "warning.png"));
        Console.WriteLine("Screenshots in " + Path.GetFullPath(folder));
        return 0;
    }

    private static void Click(EngineHost host, string row, string button)
    {
        var target = host.Scenes.Find(row)?.FindDescendant(button)?.GetComponent<Brivolt.Engine.UI.Selectable>()
            ?? throw new InvalidOperationException($"No '{row}/{button}'.");
        if (!target.SimulateClick())
            throw new InvalidOperationException($"'{row}/{button}' took no click.");
    }
}
