using Brivolt.Engine.UI;

namespace Brivolt.Engine;

/// <summary>
/// A named object of the scene tree: own active flag, parent, ordered children, components and a layout rectangle.
/// </summary>
/// <remarks>
/// Create objects through <see cref="SceneManager.CreateObject(string, SceneObject?)"/> or the constructors.
/// Destruction is immediate: <see cref="Destroy"/> runs the destruction steps of the object's components and of all
/// its descendants at once, ends their frame tasks and delayed calls and detaches the object from its parent.
/// </remarks>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private string _name;

    /// <summary>Creates an object at the root of the scene of <see cref="EngineHost.Current"/>.</summary>
    /// <exception cref="InvalidOperationException">No host is current on this flow.</exception>
    public SceneObject(string name)
        : this(EngineHost.Current ?? throw new InvalidOperationException("No engine host is current; create objects through host.Scenes.CreateObject."), name, null)
    {
    }

    /// <summary>Creates an object as the last child of <paramref name="parent"/>, in the parent's host.</summary>
    public SceneObject(string name, SceneObject parent)
        : this((parent ?? throw new ArgumentNullException(nameof(parent))).Host, name, parent)
    {
    }

    internal SceneObject(EngineHost host, string name, SceneObject? parent)
    {
        Host = host;
        _name = name ?? string.Empty;
        Rect = new RectTransform(this);
        host.Scenes.Register(this, parent);
        _activeInHierarchy = parent is null || parent._activeInHierarchy;
    }

    /// <summary>The host this object lives in.</summary>
    public EngineHost Host { get; }

    /// <summary>The object's name; <see cref="SceneManager.Find(string)"/> and the automation runner look objects up by it.</summary>
    public string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active (and the object is not destroyed).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True once the object was destroyed (directly, through a parent, or by a scene load).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The parent, or null for a root object.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>The children in order (draw order: later children are drawn over earlier ones). A live view.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The components in the order they were added. A live view.</summary>
    public IReadOnlyList<Component> Components => _components;

    internal List<SceneObject> ChildList => _children;

    internal LayoutRoles Roles { get; private set; }

    internal List<Component> ComponentList => _components;

    /// <summary>The object's rectangle within its parent.</summary>
    public RectTransform Rect { get; }

    /// <summary>When set on a root object, scene loads do not destroy it (setting it on a child makes the child a root first).</summary>
    public bool KeepAcrossLoads
    {
        get => _keepAcrossLoads;
        set
        {
            if (value && Parent is not null)
            {
                SetParent(null);
            }

            _keepAcrossLoads = value;
        }
    }

    private bool _keepAcrossLoads;

    /// <summary>The position among the parent's children (or among the roots).</summary>
    public int SiblingIndex => Siblings.IndexOf(this);

    private List<SceneObject> Siblings => Parent?._children ?? Host.Scenes.RootList;

    /// <summary>Sets the own active flag; children follow in <see cref="ActiveInHierarchy"/>.</summary>
    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>Moves the object under <paramref name="parent"/> (null: to the roots) as its last child, keeping its own rectangle settings.</summary>
    /// <exception cref="InvalidOperationException">The new parent is the object itself, one of its descendants, destroyed, or of another host.</exception>
    public void SetParent(SceneObject? parent)
    {
        if (IsDestroyed || parent == Parent)
        {
            return;
        }

        if (parent is not null)
        {
            if (parent.IsDestroyed || parent.Host != Host)
            {
                throw new InvalidOperationException($"Cannot attach '{Name}' to '{parent.Name}': the parent is destroyed or belongs to another host.");
            }

            for (var p = parent; p is not null; p = p.Parent)
            {
                if (p == this)
                {
                    throw new InvalidOperationException($"Cannot attach '{Name}' under itself or its own descendant '{parent.Name}'.");
                }
            }
        }

        Siblings.Remove(this);
        Parent = parent;
        Siblings.Add(this);
        if (parent is not null)
        {
            _keepAcrossLoads = false;
        }

        RefreshActiveInHierarchy();
        Host.Ui.MarkLayoutDirty();
    }

    /// <summary>Moves the object to the first place among its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves the object to the last place among its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves the object to the given place among its siblings (clamped to the valid range).</summary>
    public void SetSiblingIndex(int index)
    {
        if (IsDestroyed)
        {
            return;
        }

        var siblings = Siblings;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        Host.Ui.MarkLayoutDirty();
    }

    /// <summary>Adds a component; its creation step runs at once.</summary>
    public T AddComponent<T>()
        where T : Component, new() => AddComponent<T>(null);

    /// <summary>
    /// Adds a component, lets <paramref name="configure"/> fill its scene-set values, then runs its creation step.
    /// </summary>
    public T AddComponent<T>(Action<T>? configure)
        where T : Component, new()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        var component = new T();
        component.Attach(this);
        _components.Add(component);
        Roles |= RoleOf(component);
        configure?.Invoke(component);
        Host.Scenes.RegisterComponent(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> (live, not destroyed), or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, adding one when there is none.</summary>
    public T GetOrAddComponent<T>()
        where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its descendants, in tree order.</summary>
    /// <param name="includeInactive">When false, inactive objects are skipped.</param>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its parents.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first descendant named <paramref name="name"/> in tree order, active or not.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name)
            {
                return child;
            }

            var found = child.FindDescendant(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>True when <paramref name="ancestor"/> is this object or one of its parents.</summary>
    public bool IsDescendantOf(SceneObject ancestor)
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Destroys the object and its descendants now: their destruction steps run (children first), their frame tasks
    /// and delayed calls end, and the object leaves its parent. Destroying twice does nothing.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        DestroyTree();
        Siblings.Remove(this);
        Host.Ui.MarkLayoutDirty();
    }

    /// <summary>Destroys every child (see <see cref="Destroy"/>).</summary>
    public void DestroyChildren()
    {
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            if (i < _children.Count)
            {
                _children[i].Destroy();
            }
        }
    }

    /// <inheritdoc />
    public override string ToString() => Name;

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        var roles = LayoutRoles.None;
        foreach (var c in _components)
        {
            roles |= RoleOf(c);
        }

        Roles = roles;
        Host.Ui.MarkLayoutDirty();
    }

    private static LayoutRoles RoleOf(Component component) => component switch
    {
        ContentSizeFitter => LayoutRoles.Fitter,
        ScrollView => LayoutRoles.Scroll,
        VerticalLayout => LayoutRoles.VerticalLayout,
        Modal => LayoutRoles.Modal,
        LayoutElement => LayoutRoles.LayoutElement,
        Label => LayoutRoles.Label,
        _ => LayoutRoles.None,
    };

    internal void SetParentOnCreate(SceneObject parent)
    {
        Parent = parent;
        parent._children.Add(this);
    }

    private void DestroyTree()
    {
        IsDestroyed = true;
        _activeInHierarchy = false;
        // Destruction steps may destroy other objects, so re-check the bounds on every turn.
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            if (i < _children.Count && !_children[i].IsDestroyed)
            {
                _children[i].DestroyTree();
            }
        }

        for (var i = _components.Count - 1; i >= 0; i--)
        {
            if (i < _components.Count)
            {
                _components[i].DestroyFromObject();
            }
        }
    }

    private void RefreshActiveInHierarchy()
    {
        var active = !IsDestroyed && _activeSelf && (Parent is null || Parent._activeInHierarchy);
        if (active == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = active;
        Host.Ui.MarkLayoutDirty();
        foreach (var child in _children)
        {
            child.RefreshActiveInHierarchy();
        }
    }
}
