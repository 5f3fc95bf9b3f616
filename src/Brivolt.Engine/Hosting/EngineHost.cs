using System.Diagnostics;
using Brivolt.Engine.UI;

namespace Brivolt.Engine;

/// <summary>
/// Owns one running game: the scene tree, the clock, the services, and the frame. One frame, always in this order:
/// read input into the snapshot (<see cref="ReadInput"/>) and route it to the controls; due start steps; per-frame
/// steps in creation order; due frame tasks and delayed calls; the scene load requested in the frame; quit when
/// requested; layout; draw (<see cref="Draw"/>, which only reads state).
/// </summary>
/// <remarks>
/// The window backend derives from this class and supplies input, drawing, audio, text metrics, clipboard and URL
/// opening; <see cref="HeadlessHost"/> supplies a clock the caller steps and a draw step that does nothing.
/// Several hosts may live in one process: each has its own services, and <see cref="Current"/> is kept per
/// asynchronous flow.
/// </remarks>
public abstract class EngineHost : IDisposable
{
    private static readonly AsyncLocal<EngineHost?> CurrentHost = new();
    private readonly InputSnapshot _input = new();
    private bool _shutDown;
    private bool _disposed;
    private readonly List<GameKey> _injectedKeys = [];

    /// <summary>Creates the host and its services from <paramref name="options"/>.</summary>
    protected EngineHost(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        Log = new EngineLog(options.LogToConsole);
        Time = new FrameClock();
        Input = new KeyInput();
        Ui = new UiSystem(this);
        Scenes = new SceneManager(this, options.Scenes);
        Tasks = new TaskScheduler(this);
        Writes = new BackgroundWrites();
        Settings = new SettingsStore(options.SettingsPath ?? SettingsStore.DefaultPath(options.Profile), Log, Writes);
        Http = new HttpService(options.HttpTimeout);
        Random = new EngineRandom(options.RandomSeed);
        Audio = options.Audio ?? new SilentAudioBackend();
        TextMeasurer = options.TextMeasurer ?? FixedAdvanceMeasurer.Instance;
        Clipboard = options.Clipboard ?? new MemoryClipboard();
        App = new AppControl(this, options.UrlOpener ?? new RecordingUrlOpener());
        MakeCurrent();
    }

    /// <summary>The host of the current flow: the last one made or stepped on it. Game code that has no component at hand (a class-wide accessor creating its object) uses it.</summary>
    public static EngineHost? Current => CurrentHost.Value;

    /// <summary>The options the host was made with.</summary>
    public HostOptions Options { get; }

    /// <summary>The engine clock.</summary>
    public FrameClock Time { get; }

    /// <summary>Key input of the current frame.</summary>
    public KeyInput Input { get; }

    /// <summary>Layout, draw list and pointer routing.</summary>
    public UiSystem Ui { get; }

    /// <summary>The scene tree.</summary>
    public SceneManager Scenes { get; }

    /// <summary>The log.</summary>
    public EngineLog Log { get; }

    /// <summary>The settings store.</summary>
    public SettingsStore Settings { get; }

    /// <summary>File writes off the main thread (the settings' <see cref="SettingsStore.SaveSoon"/>, the game's own stores), flushed at shutdown.</summary>
    public BackgroundWrites Writes { get; }

    /// <summary>HTTP requests.</summary>
    public HttpService Http { get; }

    /// <summary>Random numbers.</summary>
    public EngineRandom Random { get; }

    /// <summary>Quit, open URL, run in background.</summary>
    public AppControl App { get; }

    /// <summary>Sound output.</summary>
    public IAudioBackend Audio { get; protected set; }

    /// <summary>Font metrics for wrapping and layout (the window backend sets real ones once its fonts are loaded).</summary>
    public ITextMeasurer TextMeasurer { get; protected set; }

    /// <summary>The clipboard.</summary>
    public IClipboard Clipboard { get; protected set; }

    /// <summary>True between the start and the end of <see cref="RunFrame"/>.</summary>
    public bool IsInFrame { get; private set; }

    /// <summary>True once the host shut down (quit steps and destruction ran).</summary>
    public bool IsShutDown => _shutDown;

    /// <summary>Raised at the start of every frame, before input is read (the automation runner acts here).</summary>
    public event Action<EngineHost>? FrameStarting;

    /// <summary>Raised at the end of every frame, after drawing.</summary>
    public event Action<EngineHost>? FrameEnded;

    internal TaskScheduler Tasks { get; }

    /// <summary>Makes this host <see cref="Current"/> on the calling flow.</summary>
    public void MakeCurrent() => CurrentHost.Value = this;

    /// <summary>Loads <paramref name="sceneName"/> at once (start-up; inside a frame use <see cref="SceneManager.LoadScene"/>).</summary>
    public void StartScene(string sceneName)
    {
        MakeCurrent();
        Scenes.LoadNow(sceneName);
        Ui.RefreshLayout();
    }

    /// <summary>Runs one frame that lasts <paramref name="deltaSeconds"/>.</summary>
    public void RunFrame(double deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_shutDown)
        {
            return;
        }

        MakeCurrent();
        FrameStarting?.Invoke(this);
        IsInFrame = true;
        try
        {
            Time.Advance(deltaSeconds);
            _input.BeginFrame();
            ReadInput(_input);
            MergeInjectedKeys(_input);
            Input.Apply(_input);
            Ui.ProcessInput(_input);
            Scenes.RunStartSteps();
            Scenes.RunUpdateSteps();
            Tasks.RunDue();
            Scenes.ProcessPendingLoad();
            Audio.Update(Time.DeltaTime);
            Scenes.CompactIfNeeded();
        }
        finally
        {
            IsInFrame = false;
        }

        if (App.IsQuitRequested)
        {
            Shutdown();
            return;
        }

        Ui.UpdateIfDirty();
        Ui.UpdateFieldViews();
        Draw();
        FrameEnded?.Invoke(this);
    }

    /// <summary>
    /// Runs frames in real time at <see cref="HostOptions.FramesPerSecond"/> until quit is requested, <see cref="ShouldStop"/>
    /// is true or <paramref name="cancel"/> fires, then shuts down.
    /// </summary>
    public virtual void Run(CancellationToken cancel = default)
    {
        var step = 1.0 / Math.Max(1, Options.FramesPerSecond);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var next = last;
        while (!_shutDown && !App.IsQuitRequested && !ShouldStop && !cancel.IsCancellationRequested)
        {
            var now = clock.Elapsed.TotalSeconds;
            RunFrame(Math.Min(now - last, 0.25));
            last = now;
            next += step;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            else if (wait < -0.25)
            {
                // Far behind (a long frame): start counting again instead of rushing.
                next = clock.Elapsed.TotalSeconds;
            }
        }

        Shutdown();
    }

    /// <summary>
    /// Makes the named key ("escape", "return", "enter") go down in the next frame, on top of what the devices report
    /// (the automation runner's <c>key</c> command).
    /// </summary>
    /// <returns>False for an unknown key name.</returns>
    public bool InjectKeyDown(string keyName)
    {
        if (!KeyNames.TryParse(keyName, out var key))
        {
            return false;
        }

        _injectedKeys.Add(key);
        return true;
    }

    /// <summary>
    /// Asks for a screenshot of the next drawn frame saved as a PNG at <paramref name="path"/>.
    /// </summary>
    /// <returns>False when the host draws nothing (headless).</returns>
    public virtual bool RequestScreenshot(string path) => false;

    /// <summary>Runs the application-quit steps of every live component, then destroys every object. Runs once.</summary>
    public void Shutdown()
    {
        if (_shutDown)
        {
            return;
        }

        _shutDown = true;
        MakeCurrent();
        Scenes.RunQuitSteps();
        Scenes.DestroyAll();
        Tasks.StopAll();
        Settings.Save();
        Writes.Flush();
        OnShutdown();
    }

    /// <summary>Shuts down and releases the services.</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    private void MergeInjectedKeys(InputSnapshot snapshot)
    {
        foreach (var key in _injectedKeys)
        {
            snapshot.PressKey(key);
        }

        _injectedKeys.Clear();
    }

    /// <summary>True when the loop of <see cref="Run"/> should end (the window backend: the window was closed).</summary>
    protected virtual bool ShouldStop => false;

    /// <summary>Fills <paramref name="snapshot"/> with this frame's input; per-frame events were already cleared.</summary>
    protected abstract void ReadInput(InputSnapshot snapshot);

    /// <summary>Draws the frame from <see cref="UiSystem.DrawList"/>; must only read state.</summary>
    protected abstract void Draw();

    /// <summary>Called once at the end of <see cref="Shutdown"/> (close the window, the audio device).</summary>
    protected virtual void OnShutdown()
    {
    }

    /// <summary>Releases the services.</summary>
    protected virtual void Dispose(bool disposing)
    {
        if (_disposed)
        {
            return;
        }

        if (disposing)
        {
            Shutdown();
            Http.Dispose();
            Audio.Dispose();
        }

        _disposed = true;
    }
}
