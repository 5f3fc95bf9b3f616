using Brivolt.Engine;
using Brivolt.Engine.UI;
using Zeltor.Client;

namespace Brivolt.Game.Tests;

/// <summary>What the lobby tests do with a client: log in, reach its controller and its rows.</summary>
internal static class LobbyKit
{
    /// <summary>A client logged in as <paramref name="name"/> and standing in the lobby with its buddy list built.</summary>
    public static GameDriver InLobby(this Servers servers, string name, Action<SettingsStore>? preset = null)
    {
        var game = new GameDriver(servers.Settings, preset).StartLogin();
        game.Type("nameInput", name).Click("loginButton").WaitForScene(GameScenes.Lobby);
        return game.WaitFor(() => game.Driver.IsActive("userStatusLabel") && game.Text("userStatusLabel").Length > 0, "the buddy list of " + name);
    }

    public static ZeltorClient Client(this GameDriver game) => LoginTests.GlobalManagerOf(game).GetServerClient()!;

    /// <summary>The scene's one component of type <typeparamref name="T"/>, active or not.</summary>
    public static T The<T>(this GameDriver game)
        where T : Component => game.Driver.Host.Scenes.AllObjects().Select(o => o.GetComponent<T>()).First(c => c != null)!;

    /// <summary>The first active object named <paramref name="child"/> under the row named <paramref name="row"/>.</summary>
    public static SceneObject In(this GameDriver game, string row, string child) =>
        game.Driver.Find(row).FindDescendant(child) ?? throw new InvalidOperationException($"'{row}' has no '{child}'.");

    public static string TextIn(this GameDriver game, string row, string child) =>
        game.In(row, child).GetComponent<Label>()!.Text;

    public static bool InteractableIn(this GameDriver game, string row, string child) =>
        game.In(row, child).GetComponent<Selectable>()!.IsInteractableNow;

    public static GameDriver ClickIn(this GameDriver game, string row, string child)
    {
        Assert.True(game.In(row, child).GetComponent<Selectable>()!.SimulateClick(), $"'{row}/{child}' took no click");
        return game;
    }

    /// <summary>The names of the rows under <paramref name="content"/>, top first.</summary>
    public static string[] Rows(this GameDriver game, string content) =>
        [.. game.Driver.Find(content).Children.Select(c => c.Name)];

    public static string Picture(this GameDriver game, string row, string child) =>
        game.In(row, child).GetComponent<Image>()!.PicturePath ?? "";

    /// <summary>Runs <paramref name="action"/> with the client's host current (class-wide game state is per host).</summary>
    public static T OnHost<T>(this GameDriver game, Func<T> action)
    {
        game.Driver.Host.MakeCurrent();
        return action();
    }
}
