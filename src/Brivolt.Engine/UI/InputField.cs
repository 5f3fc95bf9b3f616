namespace Brivolt.Engine.UI;

/// <summary>
/// A text input. A click (or <see cref="Select"/>/<see cref="ActivateInputField"/>) focuses it; typed characters,
/// editing keys and the clipboard then change <see cref="Text"/>. Return ends editing and then submits
/// (<see cref="OnEndEdit"/>, then <see cref="OnSubmit"/>); losing the focus ends editing. Where the text, caret and
/// selection sit on the screen (<see cref="View"/>) is engine state too, measured with the host's text measurer.
/// </summary>
public sealed class InputField : Selectable
{
    /// <summary>How long the caret stays shown, then hidden, while the field is focused.</summary>
    public const double CaretBlinkSeconds = 0.53;

    /// <summary>
    /// After this long without an edit or a move the caret stops blinking and stays shown (as GTK's caret does), so a
    /// focused field left alone does not keep the window drawing.
    /// </summary>
    public const double CaretBlinkStopsAfterSeconds = 10;

    private TextEditState _state = TextEditState.AtEnd(string.Empty);
    private string _placeholder = string.Empty;
    private bool _multiLine;
    private bool _isPassword;
    private float _fontSize = Theme.BodyFontSize;
    private Color _textColor = Theme.Text;
    private Color _placeholderColor = new(1f, 1f, 1f, 0.45f);
    private float _padding = 10f;
    private InputFieldView? _view;
    private bool _viewStale = true;
    private LayoutRect _viewRect;
    private ITextMeasurer? _viewMeasurer;
    private double _caretMovedAt;

    /// <summary>Raised with the new text whenever the text changes (typing or <see cref="Text"/>).</summary>
    public ControlEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when editing ends (focus lost or Return).</summary>
    public ControlEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised with the text when Return (or keypad Enter) is pressed while typing in a one-line field.</summary>
    public ControlEvent<string> OnSubmit { get; } = new();

    /// <summary>Raised when the field gets the focus.</summary>
    public ControlEvent<string> OnSelect { get; } = new();

    /// <summary>The text; setting a different text moves the caret to its end and notifies <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => _state.Text;
        set
        {
            value ??= string.Empty;
            if (value == _state.Text)
            {
                return;
            }

            SetState(TextEditState.AtEnd(value));
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Shown (greyed) while the text is empty.</summary>
    public string Placeholder { get => _placeholder; set => SetVisual(ref _placeholder, value ?? string.Empty); }

    /// <summary>Most characters allowed (user-perceived characters); 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Most UTF-16 code units allowed (what a server that counts string length takes); 0 for no limit.</summary>
    public int LengthLimit { get; set; }

    /// <summary>Return inserts a line break instead of submitting.</summary>
    public bool MultiLine { get => _multiLine; set => SetLook(ref _multiLine, value); }

    /// <summary>Show dots instead of the text, and refuse copy and cut.</summary>
    public bool IsPassword { get => _isPassword; set => SetLook(ref _isPassword, value); }

    /// <summary>Text size.</summary>
    public float FontSize { get => _fontSize; set => SetLook(ref _fontSize, value); }

    /// <summary>Text colour.</summary>
    public Color TextColor { get => _textColor; set => SetLook(ref _textColor, value); }

    /// <summary>Placeholder colour.</summary>
    public Color PlaceholderColor { get => _placeholderColor; set => SetVisual(ref _placeholderColor, value); }

    /// <summary>Inner margin between the rectangle and the text.</summary>
    public float Padding { get => _padding; set => SetLook(ref _padding, value); }

    /// <summary>True while the field has the keyboard focus (the renderer draws the focus ring and the caret).</summary>
    public bool IsFocused => !IsDestroyed && Host.Ui.FocusedField == this;

    /// <summary>The caret index in <see cref="Text"/>.</summary>
    public int CaretPosition => _state.Caret;

    /// <summary>Start of the selection in <see cref="Text"/>.</summary>
    public int SelectionStart => _state.SelectionStart;

    /// <summary>End of the selection in <see cref="Text"/>.</summary>
    public int SelectionEnd => _state.SelectionEnd;

    /// <summary>The whole editing state.</summary>
    public TextEditState EditState => _state;

    /// <summary>The text the renderer shows: the text, or one dot per character for a password.</summary>
    public string DisplayText => IsPassword ? new string('•', TextEditing.CountCharacters(_state.Text)) : _state.Text;

    /// <summary>The caret's index in <see cref="DisplayText"/>.</summary>
    public int DisplayCaret => ToDisplay(_state.Caret);

    /// <summary>The selection's start in <see cref="DisplayText"/>.</summary>
    public int DisplaySelectionStart => ToDisplay(_state.SelectionStart);

    /// <summary>The selection's end in <see cref="DisplayText"/>.</summary>
    public int DisplaySelectionEnd => ToDisplay(_state.SelectionEnd);

    /// <summary>The rectangle the text is drawn in.</summary>
    public LayoutRect TextRect => Rect.WorldRect.Inset(Padding, Padding, Padding, Padding);

    /// <summary>
    /// Where the shown text, the caret and the selection sit, scrolled so that the caret stays in view; brought up to
    /// date with the latest layout and the host's text measurer when read, and by the host before every draw.
    /// </summary>
    public InputFieldView View
    {
        get
        {
            UpdateView();
            return _view!;
        }
    }

    /// <summary>
    /// True while the field is focused and the caret is in the shown half of its blink (it restarts shown after every
    /// edit or move), or has been still for <see cref="CaretBlinkStopsAfterSeconds"/>.
    /// </summary>
    public bool CaretVisible
    {
        get
        {
            var still = Host.Time.NowPrecise - _caretMovedAt;
            return IsFocused && (still >= CaretBlinkStopsAfterSeconds || (long)Math.Floor(still / CaretBlinkSeconds) % 2 == 0);
        }
    }

    /// <summary>Sets the text without notifying (caret to the end).</summary>
    public void SetTextWithoutNotify(string text) => SetState(TextEditState.AtEnd(text ?? string.Empty));

    /// <summary>Gives the field the keyboard focus (same as <see cref="ActivateInputField"/>).</summary>
    public void Select() => ActivateInputField();

    /// <summary>Gives the field the keyboard focus with the caret at the end; nothing when not interactable.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractableNow || IsFocused)
        {
            return;
        }

        SetState(TextEditState.AtEnd(_state.Text));
        Host.Ui.Focus(this);
    }

    /// <summary>Takes the focus away; editing ends (<see cref="OnEndEdit"/>).</summary>
    public void DeactivateInputField()
    {
        if (IsFocused)
        {
            Host.Ui.Focus(null);
        }
    }

    /// <summary>Return in this field, as the automation runner's <c>submit</c>: end of editing, then submit.</summary>
    public void SimulateSubmit()
    {
        if (!IsInteractableNow)
        {
            return;
        }

        if (IsFocused)
        {
            Host.Ui.Focus(null);
        }
        else
        {
            OnEndEdit.Invoke(Text);
        }

        OnSubmit.Invoke(Text);
    }

    /// <summary>Applies one editing key (what the keyboard routing does for the focused field).</summary>
    public void ApplyKey(KeyPress press)
    {
        var clipboard = Host.Clipboard;
        var next = press.Key switch
        {
            EditKey.Backspace => TextEditing.Backspace(_state),
            EditKey.Delete => TextEditing.Delete(_state),
            EditKey.Left => TextEditing.Left(_state, press.Shift),
            EditKey.Right => TextEditing.Right(_state, press.Shift),
            EditKey.Home or EditKey.Up => TextEditing.Home(_state, press.Shift),
            EditKey.End or EditKey.Down => TextEditing.End(_state, press.Shift),
            EditKey.SelectAll => TextEditing.SelectAll(_state),
            EditKey.Copy => Copy(clipboard, cut: false),
            EditKey.Cut => Copy(clipboard, cut: true),
            EditKey.Paste => Insert(clipboard.GetText()),
            _ => _state,
        };
        Apply(next);
    }

    /// <summary>Types <paramref name="text"/> at the caret, as the keyboard would.</summary>
    public void TypeText(string text) => Apply(Insert(text));

    private TextEditState Insert(string text) => TextEditing.Insert(_state, text, CharacterLimit, MultiLine, LengthLimit);

    internal override void HandlePointerDown(System.Numerics.Vector2 position) => ActivateInputField();

    internal void HandleReturn()
    {
        if (MultiLine)
        {
            Apply(Insert("\n"));
            return;
        }

        SimulateSubmit();
    }

    internal void FocusLost() => OnEndEdit.Invoke(Text);

    internal void FocusGained()
    {
        _caretMovedAt = Host.Time.NowPrecise;
        OnSelect.Invoke(Text);
    }

    /// <summary>Recomputes <see cref="View"/> when the text, caret, selection, look, rectangle or measurer changed since.</summary>
    internal void UpdateView()
    {
        var measurer = Host.TextMeasurer;
        var rect = TextRect;
        if (_view is not null && !_viewStale && rect == _viewRect && ReferenceEquals(measurer, _viewMeasurer))
        {
            return;
        }

        _view = InputFieldView.Compute(this, rect, measurer, _view?.Scroll ?? 0f);
        _viewStale = false;
        _viewRect = rect;
        _viewMeasurer = measurer;
    }

    /// <inheritdoc />
    protected override void Awake() => Host.Ui.AddField(this);

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Host.Ui.RemoveField(this);
        base.OnDestroy();
    }

    private void SetState(TextEditState next)
    {
        if (next == _state)
        {
            return;
        }

        _state = next;
        _viewStale = true;
        if (IsAttached)
        {
            _caretMovedAt = Host.Time.NowPrecise;
        }

        MarkVisualChanged();
    }

    // A value that moves the text or caret on the screen.
    private void SetLook<T>(ref T field, T value)
    {
        if (SetVisual(ref field, value))
        {
            _viewStale = true;
        }
    }

    private TextEditState Copy(IClipboard clipboard, bool cut)
    {
        if (!_state.HasSelection || IsPassword)
        {
            return _state;
        }

        clipboard.SetText(_state.SelectedText);
        return cut ? TextEditing.DeleteSelection(_state) : _state;
    }

    private void Apply(TextEditState next)
    {
        var changed = next.Text != _state.Text;
        SetState(next);
        if (changed)
        {
            OnValueChanged.Invoke(next.Text);
        }
    }

    private int ToDisplay(int index) => IsPassword ? TextEditing.CountCharacters(_state.Text[..index]) : index;
}
