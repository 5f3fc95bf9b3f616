namespace Brivolt.Engine;

/// <summary>
/// The scene tree of one host: one active scene at a time, loaded by name from the <see cref="SceneRegistry"/>,
/// plus the objects kept across loads. Also runs the components' lifecycle steps.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost _host;
    private readonly List<Component> _components = [];
    private readonly List<Component> _pendingStart = [];
    private int _destroyedSinceCompaction;
    private int _nextCreationOrder;
    private string? _pendingScene;

    internal SceneManager(EngineHost host, SceneRegistry registry)
    {
        _host = host;
        Registry = registry;
    }

    /// <summary>The scene builders this host can load.</summary>
    public SceneRegistry Registry { get; }

    /// <summary>The name of the scene that was loaded last; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = string.Empty;

    /// <summary>The scene requested by <see cref="LoadScene"/> that loads at the end of the current frame, or null.</summary>
    public string? PendingSceneName => _pendingScene;

    /// <summary>The root objects in order. A live view.</summary>
    public IReadOnlyList<SceneObject> Roots => RootList;

    internal List<SceneObject> RootList { get; } = [];

    /// <summary>
    /// Requests scene <paramref name="name"/>: after the current frame's frame tasks, every object not kept across
    /// loads is destroyed (destruction steps run) and then the scene's builder runs. The last request of a frame wins.
    /// An unknown name is written to the error log and changes nothing.
    /// </summary>
    public void LoadScene(string name)
    {
        if (!Registry.Contains(name))
        {
            _host.Log.Error($"❌ Scene '{name}' is not registered; staying in '{ActiveSceneName}'.");
            return;
        }

        _pendingScene = name;
    }

    /// <summary>Creates an object named <paramref name="name"/>, as the last child of <paramref name="parent"/> or as the last root.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) => new(_host, name, parent);

    /// <summary>Creates an object with one component; the configure callback fills the component before its creation step.</summary>
    public T CreateObject<T>(string name, SceneObject? parent = null, Action<T>? configure = null)
        where T : Component, new() => CreateObject(name, parent).AddComponent(configure);

    /// <summary>The first active object named <paramref name="name"/> in tree order, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in RootList)
        {
            var found = FindActive(root, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on an active object, in tree order, or null.</summary>
    public T? FindComponent<T>()
        where T : class
    {
        foreach (var root in RootList)
        {
            var found = root.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every object in tree order (parents before children), active or not.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (var i = RootList.Count - 1; i >= 0; i--)
        {
            stack.Push(RootList[i]);
        }

        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (var i = o.Children.Count - 1; i >= 0; i--)
            {
                stack.Push(o.Children[i]);
            }
        }
    }

    internal void Register(SceneObject sceneObject, SceneObject? parent)
    {
        if (parent is null)
        {
            RootList.Add(sceneObject);
        }
        else
        {
            ObjectDisposedException.ThrowIf(parent.IsDestroyed, parent);
            if (parent.Host != _host)
            {
                throw new InvalidOperationException("The parent belongs to another host.");
            }

            sceneObject.SetParentOnCreate(parent);
        }

        _host.Ui.MarkLayoutDirty();
    }

    internal void RegisterComponent(Component component)
    {
        component.CreationOrder = _nextCreationOrder++;
        _components.Add(component);

        // Layout, modal and scroll components change what the next layout pass computes.
        _host.Ui.MarkLayoutDirty();
        _pendingStart.Add(component);
        RunStep(component, LifecycleStep.Awake);
    }

    internal void RunStartSteps()
    {
        // Components added by a start step get their own start in the same pass.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var component = _pendingStart[i];
            if (component.IsDestroyed)
            {
                _pendingStart.RemoveAt(i--);
                continue;
            }

            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            _pendingStart.RemoveAt(i--);
            component.Started = true;
            RunStep(component, LifecycleStep.Start);
        }
    }

    internal void RunUpdateSteps()
    {
        // Components created during this pass wait for their start step next frame.
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var component = _components[i];
            if (component.Started && component.IsActiveAndEnabled)
            {
                RunStep(component, LifecycleStep.Update);
            }
        }
    }

    internal void ProcessPendingLoad()
    {
        if (_pendingScene is not { } name)
        {
            return;
        }

        _pendingScene = null;
        LoadNow(name);
    }

    /// <summary>Destroys the current scene (except kept objects) and runs the builder of <paramref name="name"/> now.</summary>
    internal void LoadNow(string name)
    {
        if (!Registry.TryGet(name, out var builder))
        {
            _host.Log.Error($"❌ Scene '{name}' is not registered; staying in '{ActiveSceneName}'.");
            return;
        }

        for (var i = RootList.Count - 1; i >= 0; i--)
        {
            if (i < RootList.Count && !RootList[i].KeepAcrossLoads)
            {
                RootList[i].Destroy();
            }
        }

        ActiveSceneName = name;
        try
        {
            builder(_host);
        }
#pragma warning disable CA1031 // A broken scene builder is reported in the log; the host keeps running.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            _host.Log.Error($"❌ Scene '{name}' failed to build: {ex}");
        }
    }

    internal void RunQuitSteps()
    {
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            if (!_components[i].IsDestroyed)
            {
                RunStep(_components[i], LifecycleStep.ApplicationQuit);
            }
        }
    }

    internal void DestroyAll()
    {
        for (var i = RootList.Count - 1; i >= 0; i--)
        {
            if (i < RootList.Count)
            {
                RootList[i].Destroy();
            }
        }
    }

    internal void CompactIfNeeded()
    {
        if (_destroyedSinceCompaction < 64 && _destroyedSinceCompaction * 4 < _components.Count)
        {
            return;
        }

        _components.RemoveAll(static c => c.IsDestroyed);
        _destroyedSinceCompaction = 0;
    }

    internal void RunStep(Component component, LifecycleStep step)
    {
        if (step == LifecycleStep.Destroy)
        {
            _destroyedSinceCompaction++;
        }

        try
        {
            component.RunStep(step);
        }
#pragma warning disable CA1031 // Nothing is thrown across components: a failing step is logged and the frame goes on.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            _host.Log.Error($"❌ {component.GetType().Name}.{step} on '{component.SceneObject.Name}' failed: {ex}");
        }
    }

    /// <summary>The first active object named <paramref name="name"/> in the subtree of <paramref name="o"/> (itself included), in tree order.</summary>
    internal static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }

        if (o.Name == name)
        {
            return o;
        }

        foreach (var child in o.ChildList)
        {
            var found = FindActive(child, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
