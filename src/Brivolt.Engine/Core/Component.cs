using System.Collections;
using Brivolt.Engine.UI;

namespace Brivolt.Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="SceneObject"/>. Override the lifecycle steps:
/// <see cref="Awake"/> (creation, at once when added), <see cref="Start"/> (once, before the first
/// <see cref="Update"/>, only while active), <see cref="Update"/> (every frame while active in hierarchy and enabled),
/// <see cref="OnDestroy"/> and <see cref="OnApplicationQuit"/>.
/// </summary>
/// <remarks>
/// The engine's services are reached through the protected shortcuts (<see cref="Time"/>, <see cref="Input"/>,
/// <see cref="Log"/>, <see cref="Settings"/>, <see cref="Http"/>, <see cref="Scenes"/>, <see cref="Random"/>,
/// <see cref="App"/>), all of which route to the component's own <see cref="Host"/>.
/// An exception thrown by a step is caught by the engine and written to the error log; it never reaches other components.
/// </remarks>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached; add it with SceneObject.AddComponent.");

    /// <summary>The host whose frame runs this component.</summary>
    public EngineHost Host => SceneObject.Host;

    /// <summary>The rectangle of the component's object.</summary>
    public RectTransform Rect => SceneObject.Rect;

    /// <summary>The name of the component's object.</summary>
    public string Name => SceneObject.Name;

    /// <summary>When false the per-frame step is skipped (and a graphic or control is not drawn); the start step waits until it is true again.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => SetVisual(ref _enabled, value);
    }

    /// <summary>
    /// True once the component or its object was destroyed. A class-wide <c>Instance</c> accessor tests this
    /// (or <see cref="IsAlive(Component?)"/>) to tell a destroyed component from a live one.
    /// </summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True when the component is enabled, not destroyed and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal bool Started { get; set; }

    internal int CreationOrder { get; set; }

    /// <summary>The engine clock of the host: <see cref="FrameClock.Now"/> and <see cref="FrameClock.DeltaTime"/>.</summary>
    protected FrameClock Time => Host.Time;

    /// <summary>Key input of the current frame.</summary>
    protected KeyInput Input => Host.Input;

    /// <summary>The host's log.</summary>
    protected EngineLog Log => Host.Log;

    /// <summary>The persistent settings store.</summary>
    protected SettingsStore Settings => Host.Settings;

    /// <summary>HTTP requests.</summary>
    protected HttpService Http => Host.Http;

    /// <summary>Scene loading and object lookup.</summary>
    protected SceneManager Scenes => Host.Scenes;

    /// <summary>Random numbers.</summary>
    protected EngineRandom Random => Host.Random;

    /// <summary>Quit, open a URL, run in background.</summary>
    protected AppControl App => Host.App;

    /// <summary>The first live component of type <typeparamref name="T"/> on this component's object, or null.</summary>
    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>Adds a component to this component's object (its creation step runs at once).</summary>
    public T AddComponent<T>()
        where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>True when <paramref name="component"/> is not null and not destroyed.</summary>
    public static bool IsAlive(Component? component) => component is not null && !component.IsDestroyed;

    /// <summary>
    /// Starts a frame task: <paramref name="routine"/> runs at once up to its first <c>yield return</c>, then resumes
    /// after what it yielded: <c>null</c> (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitUntil"/>,
    /// a <see cref="WebRequest"/> (sent if it was not yet), another <see cref="FrameTask"/>, or a nested
    /// <see cref="IEnumerator"/> (run in place). The task ends with this component.
    /// </summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Host.Tasks.Start(this, routine);
    }

    /// <summary>Ends one of this component's frame tasks.</summary>
    public static void StopTask(FrameTask? task) => task?.Stop();

    /// <summary>Ends every frame task of this component.</summary>
    public void StopAllTasks() => Host.Tasks.StopOwnedBy(this);

    /// <summary>Runs <paramref name="action"/> once, <paramref name="seconds"/> of engine time from now (at the earliest next frame); ends with the component.</summary>
    public void Invoke(Action action, float seconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        Host.Tasks.Delay(this, action, seconds);
    }

    /// <summary>Cancels this component's pending delayed calls of <paramref name="action"/>, or all of them when null.</summary>
    public void CancelInvoke(Action? action = null) => Host.Tasks.CancelDelayed(this, action);

    /// <summary>True when a delayed call of this component is pending.</summary>
    public bool IsInvoking() => Host.Tasks.HasDelayed(this);

    /// <summary>Destroys this component only (the object stays); its destruction step runs at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        DestroyFromObject();
        SceneObject.RemoveComponent(this);
    }

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} on {_sceneObject?.Name}";

    /// <summary>Creation step: runs at once when the component is added (after the configure callback, when one is given).</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Start step: runs once, in the first frame in which the component is active and enabled, before its first per-frame step.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Per-frame step: runs every frame while the component is active and enabled, in creation order.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Destruction step: runs when the component, its object or its scene goes.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>Application-quit step: runs for every live component when the application quits, before the destruction steps.</summary>
    protected virtual void OnApplicationQuit()
    {
    }

    internal void Attach(SceneObject sceneObject) => _sceneObject = sceneObject;

    internal void RunStep(LifecycleStep step)
    {
        switch (step)
        {
            case LifecycleStep.Awake:
                Awake();
                break;
            case LifecycleStep.Start:
                Start();
                break;
            case LifecycleStep.Update:
                Update();
                break;
            case LifecycleStep.Destroy:
                OnDestroy();
                break;
            case LifecycleStep.ApplicationQuit:
                OnApplicationQuit();
                break;
            default:
                break;
        }
    }

    /// <summary>True once the component is on an object (from before its configure callback on).</summary>
    internal bool IsAttached => _sceneObject is not null;

    /// <summary>Tells the host that something this component draws changed, so a window draws the next frame.</summary>
    internal void MarkVisualChanged()
    {
        if (_sceneObject is not null && !IsDestroyed)
        {
            _sceneObject.Host.Ui.MarkVisualChanged();
        }
    }

    /// <summary>Sets a drawn value; a different value marks the component's look as changed.</summary>
    /// <returns>True when the value changed.</returns>
    internal bool SetVisual<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return false;
        }

        field = value;
        MarkVisualChanged();
        return true;
    }

    internal void DestroyFromObject()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        Host.Tasks.EndOwnedBy(this);
        Host.Scenes.RunStep(this, LifecycleStep.Destroy);
    }
}
