using System.Numerics;

namespace Brivolt.Engine.Testing;

/// <summary>
/// The test kit: drives a <see cref="HeadlessHost"/> like a player, by object name, and reads what the player sees.
/// Actions act at once between frames (as a click handled in the input phase would); step frames to let the game
/// react. Failures throw <see cref="InvalidOperationException"/> with the reason.
/// </summary>
public sealed class SceneDriver : IDisposable
{
    /// <summary>Drives <paramref name="host"/>.</summary>
    public SceneDriver(HeadlessHost host) => Host = host ?? throw new ArgumentNullException(nameof(host));

    /// <summary>Creates a headless host with the given scenes and a settings file in <paramref name="settingsFolder"/>.</summary>
    public SceneDriver(SceneRegistry scenes, string settingsFolder, int? randomSeed = 1)
        : this(new HeadlessHost(new HostOptions
        {
            Scenes = scenes,
            SettingsPath = SettingsStore.PathIn(settingsFolder),
            LogToConsole = false,
            RandomSeed = randomSeed,
        }))
    {
    }

    /// <summary>The host.</summary>
    public HeadlessHost Host { get; }

    /// <summary>The active scene's name.</summary>
    public string SceneName => Host.Scenes.ActiveSceneName;

    /// <summary>Loads a scene at once.</summary>
    public SceneDriver Start(string sceneName)
    {
        Host.StartScene(sceneName);
        return this;
    }

    /// <summary>Runs frames.</summary>
    public SceneDriver Step(int frames = 1)
    {
        Host.Step(frames);
        return this;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of engine time passed.</summary>
    public SceneDriver Advance(double seconds)
    {
        Host.AdvanceSeconds(seconds);
        return this;
    }

    /// <summary>Clicks the first active object named <paramref name="name"/>.</summary>
    public SceneDriver Click(string name) => Check(UiActions.Click(Host, name));

    /// <summary>Replaces the text of input field <paramref name="name"/>.</summary>
    public SceneDriver Type(string name, string text) => Check(UiActions.Type(Host, name, text));

    /// <summary>Return in input field <paramref name="name"/>: end of editing, then submit.</summary>
    public SceneDriver Submit(string name) => Check(UiActions.Submit(Host, name));

    /// <summary>Picks the option whose text is <paramref name="option"/> in drop-down <paramref name="name"/>.</summary>
    public SceneDriver Select(string name, string option) => Check(UiActions.Select(Host, ObjectPath.Of(name), option));

    /// <summary>Moves slider <paramref name="name"/> to <paramref name="value"/> (inside its range).</summary>
    public SceneDriver SetValue(string name, float value) => Check(UiActions.SetValue(Host, ObjectPath.Of(name), value));

    /// <summary>Presses "escape", "return" or "enter" (keypad) in the next frame, and runs that frame.</summary>
    public SceneDriver PressKey(string keyName)
    {
        if (!KeyNames.TryParse(keyName, out var key))
        {
            throw new ArgumentException($"Unknown key '{keyName}'; use {KeyNames.Choices}.", nameof(keyName));
        }

        Host.NextInput.PressKey(key);

        return Step();
    }

    /// <summary>Presses and releases the pointer at a point (through the engine's routing), over two frames.</summary>
    public SceneDriver PointerClick(float x, float y)
    {
        var next = Host.NextInput;
        next.PointerPosition = new Vector2(x, y);
        next.PointerPressed = true;
        next.PointerHeld = true;
        Step();
        next.PointerReleased = true;
        next.PointerHeld = false;
        return Step();
    }

    /// <summary>The first active object named <paramref name="name"/>; throws when there is none.</summary>
    public SceneObject Find(string name) =>
        Host.Scenes.Find(name) ?? throw new InvalidOperationException($"No active object named '{name}' in scene '{SceneName}'.");

    /// <summary>A component of the first active object named <paramref name="name"/>; throws when there is none.</summary>
    public T Get<T>(string name)
        where T : class =>
        Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}.");

    /// <summary>The text shown by <paramref name="name"/> (label markup, input text, drop-down caption); throws when it shows none.</summary>
    public string Text(string name) =>
        UiActions.TextOf(Host, name) ?? throw new InvalidOperationException($"No active object named '{name}' that shows a text.");

    /// <summary>True when an active object named <paramref name="name"/> exists.</summary>
    public bool IsActive(string name) => Host.Scenes.Find(name) is not null;

    /// <summary>True when a log line containing <paramref name="text"/> was written.</summary>
    public bool LogContains(string text, LogLevel? level = null) => Host.Log.Contains(text, level);

    /// <summary>Steps frames until <paramref name="condition"/> holds (checked before each frame); false when <paramref name="maxFrames"/> passed first.</summary>
    public bool TryWaitUntil(Func<bool> condition, int maxFrames = 600)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i <= maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            if (i < maxFrames)
            {
                Host.Step();
            }
        }

        return false;
    }

    /// <summary>Like <see cref="TryWaitUntil"/>, but throws with <paramref name="what"/> when the frames run out.</summary>
    public SceneDriver WaitUntil(Func<bool> condition, string what, int maxFrames = 600) =>
        TryWaitUntil(condition, maxFrames) ? this : throw new InvalidOperationException($"Gave up after {maxFrames} frames waiting for: {what}.");

    /// <summary>
    /// Steps frames in real time (sleeping a little between frames) until <paramref name="condition"/> holds or
    /// <paramref name="timeout"/> passes; for waiting on real servers.
    /// </summary>
    public bool TryWaitRealTime(Func<bool> condition, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Host.Step();
            Thread.Sleep(5);
        }

        return true;
    }

    /// <inheritdoc />
    public void Dispose() => Host.Dispose();

    private SceneDriver Check(string? error) =>
        error is null ? this : throw new InvalidOperationException($"In scene '{SceneName}': {error}.");
}
