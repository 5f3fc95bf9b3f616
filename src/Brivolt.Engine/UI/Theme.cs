namespace Brivolt.Engine.UI;

/// <summary>
/// The game's look, in one place: a dark violet background, white text, gold <c>#ffcc00</c> for names and
/// highlights. <see cref="UiFactory"/>, the window's renderer and the scene builders all read these by name, so a
/// colour, size or radius changes here and nowhere else.
/// </summary>
public static class Theme
{
    // Surfaces, from the back to the front.

    /// <summary>Around the 450 × 800 screen when the window's shape does not match it.</summary>
    public static readonly Color Letterbox = Color.FromRgba32(0x0E0816FF);

    /// <summary>The screen's violet.</summary>
    public static readonly Color Background = Color.FromRgba32(0x1E0B36FF);

    /// <summary>Panels, banners and input fields made by <see cref="UiFactory"/>.</summary>
    public static readonly Color Panel = Color.FromRgba32(0x2D1650FF);

    /// <summary>Buttons and drop-downs made by <see cref="UiFactory"/>.</summary>
    public static readonly Color ControlFill = Color.FromRgba32(0x5B34A0FF);

    /// <summary>A button under the pointer, and the hovered row of an open drop-down list.</summary>
    public static readonly Color ControlHover = Color.FromRgba32(0x8050C8FF);

    /// <summary>A button that is held down.</summary>
    public static readonly Color ControlPressed = Color.FromRgba32(0x522C8AFF);

    /// <summary>A control that does not take the pointer.</summary>
    public static readonly Color ControlDisabled = Color.FromRgba32(0x46385AFF);

    /// <summary>The rows of a list on a screen: game rooms, buddies.</summary>
    public static readonly Color ListRow = Color.FromRgba32(0x3A1F66FF);

    /// <summary>The inside of a text field or check box drawn without an image, and an open drop-down list.</summary>
    public static readonly Color Field = Color.FromRgba32(0x180C2AFF);

    /// <summary>The edge of fields, boxes and drop-downs.</summary>
    public static readonly Color FieldBorder = Color.FromRgba32(0x7860A0FF);

    /// <summary>A slider's track, and the chosen row of an open drop-down list.</summary>
    public static readonly Color Track = Color.FromRgba32(0x422C64FF);

    /// <summary>The soft shadow under raised buttons and slider handles.</summary>
    public static readonly Color Shadow = Color.FromRgba32(0x00000046);

    /// <summary>The shadow of an open drop-down list.</summary>
    public static readonly Color ListShadow = Color.FromRgba32(0x0000006E);

    /// <summary>The screen behind a modal panel.</summary>
    public static readonly Color ModalDim = Color.FromRgba32(0x08021096);

    /// <summary>The round's timer display.</summary>
    public static readonly Color TimerFill = Color.FromRgba32(0x0F3D2EFF);

    /// <summary>A banner that asks the player to act now (the vote).</summary>
    public static readonly Color CallToAction = Color.FromRgba32(0x6B3FB8FF);

    /// <summary>The player's own choice in a list (the answer voted for).</summary>
    public static readonly Color Chosen = Color.FromRgba32(0x2F7A55FF);

    /// <summary>The light rim of a hovered button or toggle.</summary>
    public static readonly Color HoverRim = Color.FromRgba32(0xFFFFFF6E);

    /// <summary>Scroll thumbs.</summary>
    public static readonly Color ScrollThumb = Color.FromRgba32(0xFFFFFF50);

    // Text.

    /// <summary>Text.</summary>
    public static readonly Color Text = Color.White;

    /// <summary>Names, titles and highlights; also the focus ring, the caret and the slider's fill.</summary>
    public static readonly Color Gold = Color.FromRgba32(0xFFCC00FF);

    /// <summary>The rich-text tag that starts gold text, for names inside a line.</summary>
    public static readonly string GoldTag = "<color=" + Gold.ToHex() + ">";

    /// <summary>Secondary text: taglines, hints.</summary>
    public static readonly Color MutedText = Color.FromRgba32(0xC9B8E8FF);

    /// <summary>Error messages.</summary>
    public static readonly Color ErrorText = Color.FromRgba32(0xFF8A80FF);

    /// <summary>Marks and handles of disabled controls.</summary>
    public static readonly Color DisabledText = Color.FromRgba32(0xA096AFFF);

    /// <summary>Selected text in a field.</summary>
    public static readonly Color Selection = Color.FromRgba32(0xFFCC005A);

    // Font sizes, in layout units.

    /// <summary>The game's name on the title screen.</summary>
    public const float TitleFontSize = 52f;

    /// <summary>Labels and button captions unless a builder says otherwise.</summary>
    public const float BodyFontSize = 24f;

    /// <summary>Text in input fields and drop-downs, and toggle captions.</summary>
    public const float FieldFontSize = 22f;

    /// <summary>Section titles, small buttons and taglines.</summary>
    public const float HeadingFontSize = 20f;

    /// <summary>Notices and stats.</summary>
    public const float SmallFontSize = 18f;

    /// <summary>Error and status messages under a form.</summary>
    public const float MessageFontSize = 17f;

    /// <summary>Fine print.</summary>
    public const float FinePrintFontSize = 16f;

    /// <summary>Captions over fields.</summary>
    public const float CaptionFontSize = 15f;

    /// <summary>Details under a row's name: counts, mood, state.</summary>
    public const float DetailFontSize = 13f;

    /// <summary>Answers on a board, and a dense panel's own lines.</summary>
    public const float ListFontSize = 15f;

    /// <summary>The lines of a small box that must show many at once: scores, tallies, a room's chat.</summary>
    public const float CompactFontSize = 14f;

    /// <summary>A heading inside such a box.</summary>
    public const float CompactHeadingFontSize = 13f;

    /// <summary>The round's letters at the top of the game.</summary>
    public const float GameTitleFontSize = 38f;

    // Corner radii, in layout units.

    /// <summary>Buttons.</summary>
    public const float ButtonRadius = 12f;

    /// <summary>Panels and banners.</summary>
    public const float PanelRadius = 12f;

    /// <summary>Modal boxes.</summary>
    public const float ModalRadius = 16f;

    /// <summary>The rows of a list.</summary>
    public const float RowRadius = 10f;

    /// <summary>Input fields, drop-downs and their lists.</summary>
    public const float FieldRadius = 8f;

    /// <summary>Check boxes and the rows of an open drop-down list.</summary>
    public const float SmallRadius = 6f;
}
