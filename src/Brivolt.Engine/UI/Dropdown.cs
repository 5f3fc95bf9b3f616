namespace Brivolt.Engine.UI;

/// <summary>
/// A drop-down list of texts. A click opens the list; while open, the list takes the next click first (an option
/// selects it, anywhere else closes the list). The renderer draws the caption and, when open, the list from
/// <see cref="ListRect"/> and <see cref="GetOptionRect"/>.
/// </summary>
public sealed class Dropdown : Selectable
{
    private readonly List<string> _options = [];
    private int _value;
    private float _fontSize = Theme.FieldFontSize;
    private Color _textColor = Theme.Text;
    private LayoutRect _listRect;
    private int _firstVisibleOption;
    private int _hoveredOption = -1;

    /// <summary>Raised with the new index when the selection changes.</summary>
    public ControlEvent<int> OnValueChanged { get; } = new();

    /// <summary>The option texts in order.</summary>
    public IReadOnlyList<string> Options => _options;

    /// <summary>Height of one row of the open list.</summary>
    public float ItemHeight { get; set; } = 40f;

    /// <summary>Rows shown at once; more scroll with the wheel.</summary>
    public int MaxVisibleItems { get; set; } = 6;

    /// <summary>Caption and list text size.</summary>
    public float FontSize { get => _fontSize; set => SetVisual(ref _fontSize, value); }

    /// <summary>Caption and list text colour.</summary>
    public Color TextColor { get => _textColor; set => SetVisual(ref _textColor, value); }

    /// <summary>The selected index (0 when there are no options); setting a different index notifies.</summary>
    public int Value
    {
        get => _value;
        set
        {
            var clamped = ClampIndex(value);
            if (clamped == _value)
            {
                return;
            }

            _value = clamped;
            MarkVisualChanged();
            OnValueChanged.Invoke(_value);
        }
    }

    /// <summary>The selected option's text, or empty.</summary>
    public string CaptionText => _value < _options.Count ? _options[_value] : string.Empty;

    /// <summary>True while the list is open.</summary>
    public bool IsOpen => !IsDestroyed && Host.Ui.OpenDropdown == this;

    /// <summary>The open list's rectangle (below the control, or above when there is no room).</summary>
    public LayoutRect ListRect { get => _listRect; internal set => SetVisual(ref _listRect, value); }

    /// <summary>The first option shown in the open list.</summary>
    public int FirstVisibleOption { get => _firstVisibleOption; internal set => SetVisual(ref _firstVisibleOption, value); }

    /// <summary>The option under the pointer in the open list, or -1.</summary>
    public int HoveredOption { get => _hoveredOption; internal set => SetVisual(ref _hoveredOption, value); }

    /// <summary>Appends options.</summary>
    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var option in options)
        {
            _options.Add(option ?? string.Empty);
        }

        MarkVisualChanged();
    }

    /// <summary>Removes every option; the value becomes 0 without notifying.</summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        MarkVisualChanged();
    }

    /// <summary>Sets the selected index without notifying.</summary>
    public void SetValueWithoutNotify(int value) => SetVisual(ref _value, ClampIndex(value));

    /// <summary>Opens the list.</summary>
    public void Show()
    {
        if (IsInteractableNow && _options.Count > 0)
        {
            Host.Ui.OpenDropdownList(this);
        }
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (IsOpen)
        {
            Host.Ui.CloseDropdownList();
        }
    }

    /// <summary>The rectangle of option <paramref name="index"/> in the open list (it may lie outside <see cref="ListRect"/> when scrolled away).</summary>
    public LayoutRect GetOptionRect(int index) =>
        new(ListRect.X, ListRect.Y + ((index - FirstVisibleOption) * ItemHeight), ListRect.Width, ItemHeight);

    internal override void HandleClick()
    {
        if (IsOpen)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    internal void Choose(int index)
    {
        Hide();
        Value = index;
    }

    private int ClampIndex(int value) => _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
}
