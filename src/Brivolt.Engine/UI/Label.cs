namespace Brivolt.Engine.UI;

/// <summary>
/// A text label. <see cref="Text"/> is the markup exactly as set (what scripts and tests compare); the renderer draws
/// <see cref="GetTextLayout(ITextMeasurer)"/>, which parses the markup and wraps it to the rectangle, cached until
/// something changes.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = string.Empty;
    private IReadOnlyList<TextRun>? _runs;
    private TextLayout? _layout;
    private LayoutKey _layoutKey;
    private float _fontSize = Theme.BodyFontSize;
    private FontStyle _fontStyle;
    private bool _richText = true;
    private bool _wordWrap = true;
    private TextAnchor _alignment = TextAnchor.UpperLeft;

    /// <summary>Creates a label (text is white, 24 units, top-left, wrapping, rich text on; it does not catch pointer hits).</summary>
    public Label() => RaycastTarget = false;

    /// <summary>The text with its markup.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (!ReferenceEquals(value, _text) && value != _text)
            {
                _text = value;
                _runs = null;
                _layout = null;
                if (!IsDestroyed && HeightFollowsText)
                {
                    Host.Ui.MarkLayoutDirty();
                }
                else
                {
                    MarkVisualChanged();
                }
            }
        }
    }

    /// <summary>Text size in layout units where the markup gives none.</summary>
    public float FontSize { get => _fontSize; set => Set(ref _fontSize, value); }

    /// <summary>Base bold/italic.</summary>
    public FontStyle FontStyle { get => _fontStyle; set => Set(ref _fontStyle, value); }

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAnchor Alignment { get => _alignment; set => SetVisual(ref _alignment, value); }

    /// <summary>Interpret markup; when false only line breaks are.</summary>
    public bool RichText { get => _richText; set => Set(ref _richText, value); }

    /// <summary>Wrap at the rectangle's width.</summary>
    public bool WordWrap { get => _wordWrap; set => Set(ref _wordWrap, value); }

    /// <summary>True when the label's height comes from its text (it fits its content, or a vertical layout stacks it).</summary>
    private bool HeightFollowsText =>
        (SceneObject.Roles & LayoutRoles.Fitter) != 0 || (SceneObject.Parent is { } parent && (parent.Roles & LayoutRoles.VerticalLayout) != 0);

    /// <summary>The styled runs of <see cref="Text"/>.</summary>
    public IReadOnlyList<TextRun> Runs => _runs ??= UI.RichText.Parse(_text, RichText);

    /// <summary>The text without markup.</summary>
    public string PlainText => UI.RichText.ToPlainText(_text);

    /// <summary>
    /// The wrapped, horizontally aligned text for the current rectangle's width, measured with <paramref name="measurer"/>.
    /// Draw line <c>l</c> at <c>Rect.WorldRect.Y + layout.VerticalOffset(Rect.WorldRect.Height, Alignment) + l.Y</c>.
    /// </summary>
    public TextLayout GetTextLayout(ITextMeasurer measurer) => GetTextLayout(measurer, Rect.WorldRect.Width);

    /// <summary>The wrapped, horizontally aligned text for a box of the given width.</summary>
    public TextLayout GetTextLayout(ITextMeasurer measurer, float width)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        var key = new LayoutKey(measurer, width, FontSize, FontStyle, Color, Alignment, WordWrap, RichText);
        if (_layout is null || key != _layoutKey)
        {
            if (key.RichText != _layoutKey.RichText)
            {
                _runs = null;
            }

            _layout = _text.Length == 0
                ? TextLayout.Empty
                : TextLayout.Build(Runs, measurer, new TextStyleDefaults(FontSize, Color, FontStyle), width, WordWrap, Alignment);
            _layoutKey = key;
        }

        return _layout;
    }

    /// <summary>The height the text needs at <paramref name="width"/>.</summary>
    public float PreferredHeight(ITextMeasurer measurer, float width) => GetTextLayout(measurer, width).Height;

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            if (!IsDestroyed)
            {
                Host.Ui.MarkLayoutDirty();
            }
        }
    }

    private readonly record struct LayoutKey(
        ITextMeasurer? Measurer,
        float Width,
        float Size,
        FontStyle Style,
        Color Color,
        TextAnchor Alignment,
        bool Wrap,
        bool RichText);
}
