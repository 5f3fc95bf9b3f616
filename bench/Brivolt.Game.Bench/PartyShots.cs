using Brivolt.Engine.Raylib;
using Brivolt.Engine.UI;
using Brivolt.Rules;
using Microsoft.Extensions.Time.Testing;
using Zeltor.Client;

namespace Brivolt.Game.Bench;

/// <summary>
/// Screenshots of a room of six (the scene's player first): the board and the chat with the family filter's words
/// masked (adult mode off) and as typed (on), the settings panel over the game, the score strip of six players
/// after the votes with this player's vote marked, and a spectator's screen while the players vote.
/// </summary>
internal static class PartyShots
{
    public static readonly string[] Players = ["ann", "bob", "Crap_Cat", "dee", "eve", "fay"];

    public static readonly string[] Answers =
    [
        "Big Red Ink Marks", "Bitches Run In Malls", "Bats Really Into Music",
        "Brave Rats In Mud", "Bloody Right, It's Mad", "Bullshit Rarely Impresses Mom",
    ];

    private static readonly string[] Chat =
    [
        "hi all", "Scrappy Cats forever", "holy crap that clock", "prickly peacock cocktails", "what the fuck is BRIM",
        "good luck", "swanky", "last line",
    ];

    public static void Take(RaylibHost host, FakeTimeProvider time, TimeSpan tick, ZeltorClient me, List<ZeltorClient> others, string folder)
    {
        Directory.CreateDirectory(folder);
        var room = me.LastJoinedRoom!;
        for (var i = 0; i < Chat.Length; i++)
        {
            others[i % others.Count].SendPublicMessage(Chat[i]);
            // The room takes three lines a second from one sender: each waits for its echo.
            var lines = i + 1;
            Program.Until(() => host.Scenes.Find("chatTextArea")!.GetComponent<Label>()!.Text.Count(c => c == '\n') == lines, () => Program.Step(host), "chat line " + lines);
        }
        host.RunFramesAndScreenshot(30, Path.Combine(folder, "game-masked.png"));

        host.Settings.SetInt(SettingsKeys.AdultModeEnabled, 1);
        host.RunFramesAndScreenshot(30, Path.Combine(folder, "game-adult-on.png"));
        host.Settings.SetInt(SettingsKeys.AdultModeEnabled, 0);

        var settingsPanel = host.Scenes.Find("settingsButton")!;
        settingsPanel.GetComponent<Button>()!.OnClick.Invoke();
        host.RunFramesAndScreenshot(30, Path.Combine(folder, "game-settings.png"));
        host.Scenes.Find("settingsCloseButton")!.GetComponent<Button>()!.OnClick.Invoke();

        // Voting: the others' votes (two for slot 2, two for slot 4, one for slot 3), then this player's for slot 3.
        time.Advance(tick * (room.GetVariable("TheClock")!.GetIntValue() - 20));
        Program.Until(() => room.GetVariable("TheClock")?.GetIntValue() == 20, () => Program.Step(host), "the voting phase");
        int[] votes = [2, 2, 4, 4, 3];
        for (var i = 0; i < others.Count; i++)
        {
            var slot = votes[i] == i + 2 ? 1 : votes[i];
            var author = room.GetVariable("V" + slot + "Owner")!.GetStringValue();
            others[i].SetRoomVariables([new RoomVariable("Voted_" + others[i].MySelf!.Name, "Variable" + slot) { IsPersistent = true }, new RoomVariable("PNTZ_" + author, 1)]);
        }
        var controller = host.Scenes.Find("GameSceneController")!.GetComponent<GameSceneController>()!;
        controller.AwardPoint2(3);
        controller.UpdatePNTZForOwner(3);
        Program.Until(() => room.GetVariables().Count(v => v.Name.StartsWith("Voted_", StringComparison.Ordinal)) == Players.Length, () => Program.Step(host), "the votes");
        host.RunFramesAndScreenshot(30, Path.Combine(folder, "game-score-strip.png"));

        // The same room watched: the spectator's banner while the players vote.
        controller.OnLeaveButtonClick();
        Program.Until(() => host.Scenes.ActiveSceneName == GameScenes.Lobby && me.LastJoinedRoom is null, () => Program.Step(host), "the lobby");
        me.JoinRoom(me.GetRoomByName(room.Name)!, asSpectator: true);
        Program.Until(() => host.Scenes.ActiveSceneName == GameScenes.Game && host.Scenes.Find("votingRound") is not null, () => Program.Step(host), "the spectator's voting banner");
        host.RunFramesAndScreenshot(30, Path.Combine(folder, "game-watcher-voting.png"));
    }
}
