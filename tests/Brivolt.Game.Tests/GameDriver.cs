using Brivolt.Engine;
using Brivolt.Engine.Testing;

namespace Brivolt.Game.Tests;

/// <summary>A headless client of the game with its own settings folder, pointed at the given servers.</summary>
public sealed class GameDriver : IDisposable
{
    private static readonly TimeSpan NetworkTimeout = TimeSpan.FromSeconds(15);
    private readonly string _settingsFolder = Directory.CreateTempSubdirectory("brivolt-client-").FullName;

    public GameDriver(GameSettings settings, Action<SettingsStore>? presetSettings = null)
    {
        Driver = new SceneDriver(GameScenes.Register(new SceneRegistry(), settings), _settingsFolder, randomSeed: null);
        presetSettings?.Invoke(Driver.Host.Settings);
    }

    public SceneDriver Driver { get; }

    public SettingsStore Settings => Driver.Host.Settings;

    public EngineLog Log => Driver.Host.Log;

    public GameDriver StartLogin()
    {
        Driver.Start(GameScenes.Login).Step();
        return this;
    }

    public string Text(string name) => Driver.Text(name);

    /// <summary>True when an active object named <paramref name="name"/> shows exactly <paramref name="text"/>.</summary>
    public bool Shows(string name, string text) => Driver.IsActive(name) && Driver.Text(name) == text;

    public GameDriver Click(string name)
    {
        Driver.Click(name);
        return this;
    }

    public GameDriver Type(string name, string text)
    {
        Driver.Type(name, text);
        return this;
    }

    /// <summary>Steps frames in real time until <paramref name="condition"/> holds; fails the test after a while.</summary>
    public GameDriver WaitFor(Func<bool> condition, string what)
    {
        Assert.True(Driver.TryWaitRealTime(condition, NetworkTimeout), "Timed out waiting for: " + what);
        return this;
    }

    public GameDriver WaitForScene(string scene) => WaitFor(() => Driver.SceneName == scene, "scene " + scene);

    public GameDriver WaitForLog(string text) => WaitFor(() => Log.Contains(text), "log line " + text);

    /// <summary>Steps <paramref name="frames"/> frames, letting network replies arrive between them.</summary>
    public GameDriver Settle(int frames = 30)
    {
        for (var i = 0; i < frames; i++)
        {
            Driver.Step();
            Thread.Sleep(5);
        }

        return this;
    }

    public int LogCount(string text) => Log.Lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Driver.Dispose();
        Directory.Delete(_settingsFolder, recursive: true);
    }
}
