using System.Numerics;

namespace Brivolt.Engine.UI;

/// <summary>
/// The user-interface pass of one host: lays the tree out (<see cref="RefreshLayout"/>), keeps the draw list the
/// renderer reads (<see cref="DrawList"/>), and routes the pointer and keys of each frame's
/// <see cref="InputSnapshot"/>: an open drop-down list first, then the topmost active modal panel's subtree, then
/// the topmost hit target under the pointer; hover and press state of controls; the keyboard focus of input
/// fields; wheel and drag scrolling.
/// </summary>
public sealed class UiSystem
{
    /// <summary>The width of the portrait screen, in layout units.</summary>
    public const float ScreenWidth = 450f;

    /// <summary>The height of the portrait screen, in layout units.</summary>
    public const float ScreenHeight = 800f;

    /// <summary>The screen in layout units.</summary>
    public static readonly LayoutRect Screen = new(0f, 0f, ScreenWidth, ScreenHeight);

    /// <summary>How far the pointer moves while held before a press turns into a scroll drag.</summary>
    public const float DragThreshold = 8f;

    private readonly EngineHost _host;
    private readonly List<DrawItem> _drawList = [];
    private readonly List<InputField> _fields = [];
    private bool _layoutDirty = true;
    private Vector2 _pressPosition;
    private Vector2 _lastPointer;
    private float _lastDragY;
    private ScrollView? _dragScroll;
    private bool _dragging;
    private SceneObject? _topModal;
    private long _hoverLayoutPass = -1;
    private Selectable? _hovered;
    private Selectable? _pressed;
    private InputField? _focused;
    private Dropdown? _openDropdown;

    internal UiSystem(EngineHost host) => _host = host;

    /// <summary>The active objects in draw order (parents before children, siblings in order) from the latest layout pass.</summary>
    public IReadOnlyList<DrawItem> DrawList => _drawList;

    /// <summary>The control under the pointer (it takes the pointer now), or null.</summary>
    public Selectable? HoveredControl { get => _hovered; private set => Change(ref _hovered, value); }

    /// <summary>The control the pointer went down on and that is still held, or null.</summary>
    public Selectable? PressedControl { get => _pressed; private set => Change(ref _pressed, value); }

    /// <summary>The input field with the keyboard focus, or null.</summary>
    public InputField? FocusedField { get => _focused; private set => Change(ref _focused, value); }

    /// <summary>The drop-down whose list is open, or null. Draw its list after everything else.</summary>
    public Dropdown? OpenDropdown { get => _openDropdown; private set => Change(ref _openDropdown, value); }

    /// <summary>How many layout passes ran (for tests and the benchmark).</summary>
    public long LayoutPasses { get; private set; }

    /// <summary>
    /// Goes up whenever something that is drawn changes: a visual setter of a component (text, colour, picture, state,
    /// value, caret, scroll), the hover, press, focus or open list, or anything that marks the layout. A window
    /// compares it with the version it drew last and skips frames that would draw the same picture.
    /// </summary>
    public long VisualVersion { get; private set; }

    /// <summary>Marks the layout as changed; the next pass (at the latest before drawing) recomputes it.</summary>
    public void MarkLayoutDirty()
    {
        _layoutDirty = true;
        VisualVersion++;
    }

    /// <summary>Marks that something drawn changed without moving any rectangle (the engine's visual setters call it).</summary>
    public void MarkVisualChanged() => VisualVersion++;

    /// <summary>Brings every rectangle and the draw list up to date now (the immediate layout refresh).</summary>
    public void RefreshLayout()
    {
        _layoutDirty = false;
        LayoutPasses++;
        _drawList.Clear();
        _topModal = null;
        var roots = _host.Scenes.RootList;
        for (var i = 0; i < roots.Count; i++)
        {
            LayoutNode(roots[i], Screen, null, Screen, 0);
        }

        if (OpenDropdown is { } dropdown)
        {
            if (!dropdown.IsInteractableNow)
            {
                OpenDropdown = null;
            }
            else
            {
                PlaceList(dropdown);
            }
        }
    }

    /// <summary>The topmost object under <paramref name="point"/> that catches hits (respecting clips and modal panels), or null.</summary>
    public SceneObject? HitTest(Vector2 point)
    {
        var modal = _topModal is { ActiveInHierarchy: true } ? _topModal : null;
        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var item = _drawList[i];
            if (!item.Rect.Contains(point) || !item.Clip.Contains(point))
            {
                continue;
            }

            if (modal is not null && !item.SceneObject.IsDescendantOf(modal))
            {
                continue;
            }

            if (IsHitTarget(item.SceneObject))
            {
                return item.SceneObject;
            }
        }

        return null;
    }

    /// <summary>The control that a hit on <paramref name="target"/> goes to: the nearest interactable control on it or above it.</summary>
    public static Selectable? ControlFor(SceneObject? target)
    {
        for (var o = target; o is not null; o = o.Parent)
        {
            foreach (var component in o.ComponentList)
            {
                if (component is Selectable s && !s.IsDestroyed && s.Enabled)
                {
                    return s.IsInteractableNow ? s : null;
                }
            }
        }

        return null;
    }

    internal void UpdateIfDirty()
    {
        if (_layoutDirty)
        {
            RefreshLayout();
        }
    }

    /// <summary>Brings the caret and scroll of every active input field up to date with the latest layout (before drawing).</summary>
    internal void UpdateFieldViews()
    {
        for (var i = _fields.Count - 1; i >= 0; i--)
        {
            var field = _fields[i];
            if (field.IsActiveAndEnabled)
            {
                field.UpdateView();
            }
        }
    }

    internal void AddField(InputField field) => _fields.Add(field);

    internal void RemoveField(InputField field) => _fields.Remove(field);

    private void Change<T>(ref T? field, T? value)
        where T : class
    {
        if (!ReferenceEquals(field, value))
        {
            field = value;
            VisualVersion++;
        }
    }

    internal void Focus(InputField? field)
    {
        if (FocusedField == field)
        {
            return;
        }

        var old = FocusedField;
        FocusedField = field;
        old?.FocusLost();
        field?.FocusGained();
    }

    internal void ControlDisabled(Selectable control)
    {
        if (HoveredControl == control)
        {
            HoveredControl = null;
        }

        if (PressedControl == control)
        {
            PressedControl = null;
        }

        if (FocusedField == control)
        {
            Focus(null);
        }

        if (OpenDropdown == control)
        {
            OpenDropdown = null;
        }
    }

    internal void OpenDropdownList(Dropdown dropdown)
    {
        OpenDropdown = dropdown;
        dropdown.FirstVisibleOption = Math.Clamp(dropdown.Value - (dropdown.MaxVisibleItems / 2), 0, Math.Max(0, dropdown.Options.Count - dropdown.MaxVisibleItems));
        dropdown.HoveredOption = -1;
        PlaceList(dropdown);
    }

    internal void CloseDropdownList() => OpenDropdown = null;

    /// <summary>Routes one frame's input; called by the host in the input phase with the layout of the frame the user saw.</summary>
    internal void ProcessInput(InputSnapshot input)
    {
        UpdateIfDirty();
        DropStale();
        var pointer = input.PointerPosition;
        var moved = pointer != _lastPointer;
        _lastPointer = pointer;

        if (OpenDropdown is { } escaping && input.EscapePressed)
        {
            escaping.Hide();
        }

        if (OpenDropdown is { } open && RouteToOpenList(open, input))
        {
            HoveredControl = null;
            RouteKeys(input);
            return;
        }

        // Nothing moved and nothing was laid out again: what is under the pointer is what was there.
        var quiet = !moved && !input.PointerPressed && !input.PointerReleased && input.WheelDelta == 0f && _hoverLayoutPass == LayoutPasses;
        if (quiet && !input.PointerHeld)
        {
            RouteKeys(input);
            return;
        }

        _hoverLayoutPass = LayoutPasses;
        var hit = input.PointerInside ? HitTest(pointer) : null;
        var control = ControlFor(hit);
        HoveredControl = control;

        if (input.WheelDelta != 0f && FindScroll(hit) is { } wheelScroll)
        {
            wheelScroll.ScrollBy(-input.WheelDelta * wheelScroll.ScrollSensitivity);
        }

        if (input.PointerPressed)
        {
            PressedControl = control;
            _pressPosition = pointer;
            _dragging = false;
            _dragScroll = control is { YieldsToScrollDrag: false } ? null : FindScroll(hit);
            if (FocusedField is not null && control != FocusedField)
            {
                Focus(null);
            }

            control?.HandlePointerDown(pointer);
        }
        else if (input.PointerHeld && moved)
        {
            if (_dragScroll is { } scroll && (_dragging || Vector2.Distance(pointer, _pressPosition) > DragThreshold))
            {
                if (!_dragging)
                {
                    _dragging = true;
                    if (PressedControl != scroll)
                    {
                        PressedControl = null;
                    }
                }

                scroll.ScrollBy(_lastDragY - pointer.Y);
            }
            else
            {
                PressedControl?.HandlePointerDrag(pointer);
            }
        }

        _lastDragY = pointer.Y;

        if (input.PointerReleased)
        {
            var pressed = PressedControl;
            PressedControl = null;
            _dragScroll = null;
            if (pressed is not null && !_dragging && pressed == control && pressed.IsInteractableNow)
            {
                pressed.HandleClick();
            }

            _dragging = false;
        }

        RouteKeys(input);
    }

    private void RouteKeys(InputSnapshot input)
    {
        if (FocusedField is not { } field)
        {
            return;
        }

        if (!field.IsInteractableNow)
        {
            Focus(null);
            return;
        }

        var keys = input.KeyPresses;
        for (var i = 0; i < keys.Count; i++)
        {
            field.ApplyKey(keys[i]);
        }

        if (input.TypedBuilder.Length > 0)
        {
            field.TypeText(input.TypedText);
        }

        if ((input.ReturnPressed || input.KeypadEnterPressed) && FocusedField == field)
        {
            field.HandleReturn();
        }
    }

    private bool RouteToOpenList(Dropdown dropdown, InputSnapshot input)
    {
        var pointer = input.PointerPosition;
        var inside = dropdown.ListRect.Contains(pointer);
        dropdown.HoveredOption = inside ? dropdown.FirstVisibleOption + (int)((pointer.Y - dropdown.ListRect.Y) / dropdown.ItemHeight) : -1;
        if (dropdown.HoveredOption >= dropdown.Options.Count)
        {
            dropdown.HoveredOption = -1;
        }

        if (inside && input.WheelDelta != 0f)
        {
            var max = Math.Max(0, dropdown.Options.Count - dropdown.MaxVisibleItems);
            dropdown.FirstVisibleOption = Math.Clamp(dropdown.FirstVisibleOption - Math.Sign(input.WheelDelta), 0, max);
        }

        if (input.PointerPressed)
        {
            // The open list takes the click: an option selects, anywhere else closes.
            if (dropdown.HoveredOption >= 0)
            {
                dropdown.Choose(dropdown.HoveredOption);
            }
            else
            {
                dropdown.Hide();
            }

            PressedControl = null;
            _dragScroll = null;
            return true;
        }

        return !input.PointerReleased || PressedControl is null;
    }

    private static void PlaceList(Dropdown dropdown)
    {
        var r = dropdown.Rect.WorldRect;
        var rows = Math.Min(dropdown.Options.Count, Math.Max(1, dropdown.MaxVisibleItems));
        var height = rows * dropdown.ItemHeight;
        var y = r.Bottom + height <= Screen.Bottom ? r.Bottom : Math.Max(0f, r.Y - height);
        dropdown.ListRect = new LayoutRect(r.X, y, r.Width, height);
    }

    private void DropStale()
    {
        if (HoveredControl is { IsInteractableNow: false })
        {
            HoveredControl = null;
        }

        if (PressedControl is { IsInteractableNow: false })
        {
            PressedControl = null;
        }

        if (FocusedField is { IsInteractableNow: false })
        {
            Focus(null);
        }

        if (OpenDropdown is { IsInteractableNow: false })
        {
            OpenDropdown = null;
        }
    }

    private static bool IsHitTarget(SceneObject o)
    {
        foreach (var component in o.ComponentList)
        {
            switch (component)
            {
                case Graphic { RaycastTarget: true, Enabled: true }:
                case Selectable { Enabled: true }:
                    return true;
                default:
                    break;
            }
        }

        return false;
    }

    private static ScrollView? FindScroll(SceneObject? o)
    {
        for (; o is not null; o = o.Parent)
        {
            if (o.GetComponent<ScrollView>() is { } scroll && scroll.IsActiveAndEnabled)
            {
                return scroll;
            }
        }

        return null;
    }

    private void LayoutNode(SceneObject o, LayoutRect parentRect, LayoutRect? assigned, LayoutRect clip, int depth)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        var rt = o.Rect;
        var rect = assigned ?? rt.ComputeIn(parentRect);
        var roles = o.Roles;
        if ((roles & LayoutRoles.Fitter) != 0 && o.GetComponent<ContentSizeFitter>() is { Enabled: true })
        {
            rect = rect with { Height = PreferredHeight(o, rect.Width, useOwnHeight: false) };
        }

        if (rt.ScrollOwner is { } owner && !owner.IsDestroyed)
        {
            owner.ContentHeight = rect.Height;
            rect = rect with { Y = rect.Y - owner.ClampedOffset() };
        }

        rt.WorldRect = rect;
        _drawList.Add(new DrawItem(o, rect, clip, depth));
        if ((roles & LayoutRoles.Modal) != 0 && o.GetComponent<Modal>() is { Enabled: true })
        {
            _topModal = o;
        }

        var childClip = (roles & LayoutRoles.Scroll) != 0 && o.GetComponent<ScrollView>() is { Enabled: true } ? clip.Intersect(rect) : clip;
        var children = o.ChildList;
        var layout = (roles & LayoutRoles.VerticalLayout) != 0 ? o.GetComponent<VerticalLayout>() : null;
        if (layout is not { Enabled: true })
        {
            for (var i = 0; i < children.Count; i++)
            {
                LayoutNode(children[i], rect, null, childClip, depth + 1);
            }

            return;
        }

        var innerX = rect.X + layout.PaddingLeft;
        var innerWidth = Math.Max(0f, rect.Width - layout.PaddingLeft - layout.PaddingRight);

        // First pass: preferred heights and the spare height for flexible children.
        var total = layout.PaddingTop + layout.PaddingBottom;
        var flexibleSum = 0f;
        var counted = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!InLayout(child, out var element))
            {
                continue;
            }

            total += MarginTop(element) + PreferredHeight(child, ChildWidth(layout, child, innerWidth, rect), useOwnHeight: true);
            flexibleSum += element is { FlexibleHeight: > 0f } ? element.FlexibleHeight : 0f;
            counted++;
        }

        total += Math.Max(0, counted - 1) * layout.Spacing;
        var spare = Math.Max(0f, rect.Height - total);

        var y = rect.Y + layout.PaddingTop;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!InLayout(child, out var element))
            {
                LayoutNode(child, rect, null, childClip, depth + 1);
                continue;
            }

            y += MarginTop(element);
            var width = ChildWidth(layout, child, innerWidth, rect);
            var height = PreferredHeight(child, width, useOwnHeight: true);
            if (flexibleSum > 0f && element is { FlexibleHeight: > 0f })
            {
                height += spare * (element.FlexibleHeight / flexibleSum);
            }

            LayoutNode(child, rect, new LayoutRect(innerX, y, width, height), childClip, depth + 1);
            y += height + layout.Spacing;
        }
    }

    private static float MarginTop(LayoutElement? element) => element is { Enabled: true } ? element.MarginTop : 0f;

    private static float ChildWidth(VerticalLayout layout, SceneObject child, float innerWidth, LayoutRect parent) =>
        layout.ControlChildWidth ? innerWidth : child.Rect.ComputeIn(parent).Width;

    private static bool InLayout(SceneObject child, out LayoutElement? element)
    {
        element = (child.Roles & LayoutRoles.LayoutElement) != 0 ? child.GetComponent<LayoutElement>() : null;
        return child.ActiveInHierarchy && element is not { IgnoreLayout: true, Enabled: true };
    }

    private float PreferredHeight(SceneObject o, float width, bool useOwnHeight)
    {
        var roles = o.Roles;
        var element = (roles & LayoutRoles.LayoutElement) != 0 ? o.GetComponent<LayoutElement>() : null;
        var min = element is { Enabled: true, MinHeight: >= 0f } ? element.MinHeight : 0f;
        if (element is { Enabled: true, PreferredHeight: >= 0f })
        {
            return Math.Max(min, element.PreferredHeight);
        }

        float height;
        if ((roles & LayoutRoles.VerticalLayout) != 0 && o.GetComponent<VerticalLayout>() is { Enabled: true } layout)
        {
            var innerWidth = Math.Max(0f, width - layout.PaddingLeft - layout.PaddingRight);
            height = layout.PaddingTop + layout.PaddingBottom;
            var counted = 0;
            foreach (var child in o.ChildList)
            {
                if (InLayout(child, out var childElement))
                {
                    height += MarginTop(childElement) + PreferredHeight(child, layout.ControlChildWidth ? innerWidth : child.Rect.SizeDelta.X, useOwnHeight: true);
                    counted++;
                }
            }

            height += Math.Max(0, counted - 1) * layout.Spacing;
        }
        else if ((roles & LayoutRoles.Label) != 0 && o.GetComponent<Label>() is { Enabled: true } label)
        {
            // In a layout a label is at least its own height; a fitted label is exactly its text's height.
            height = label.PreferredHeight(_host.TextMeasurer, width);
            if (useOwnHeight && (roles & LayoutRoles.Fitter) == 0)
            {
                height = Math.Max(height, OwnHeight(o));
            }
        }
        else
        {
            height = OwnHeight(o);
        }

        return Math.Max(min, height);
    }

    private static float OwnHeight(SceneObject o)
    {
        var rt = o.Rect;
        return Math.Max(0f, ((rt.AnchorMax.Y - rt.AnchorMin.Y) * (o.Parent?.Rect.WorldRect.Height ?? Screen.Height)) + rt.SizeDelta.Y);
    }
}
