using Brivolt.Engine.Raylib.Audio;
using Brivolt.Engine.Raylib.Drawing;
using Brivolt.Engine.Raylib.Text;
using Brivolt.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brivolt.Engine.Raylib;

/// <summary>
/// The window host: a resizable raylib window showing the 450 × 800 layout screen scaled to fit and letterboxed,
/// mouse, wheel and keyboard turned into the engine's input snapshot, the UI drawn from the engine's draw list,
/// sound through raylib (silent with one warning when there is no device), and PNG screenshots of the window.
/// </summary>
/// <remarks>Only one window can be open in a process (raylib keeps one global window).</remarks>
public sealed class RaylibHost : EngineHost
{
    private static readonly (KeyboardKey Key, EditKey Edit)[] EditKeys =
    [
        (KeyboardKey.Backspace, EditKey.Backspace),
        (KeyboardKey.Delete, EditKey.Delete),
        (KeyboardKey.Left, EditKey.Left),
        (KeyboardKey.Right, EditKey.Right),
        (KeyboardKey.Up, EditKey.Up),
        (KeyboardKey.Down, EditKey.Down),
        (KeyboardKey.Home, EditKey.Home),
        (KeyboardKey.End, EditKey.End),
        (KeyboardKey.Tab, EditKey.Tab),
    ];

    private static readonly (KeyboardKey Key, EditKey Edit)[] CtrlKeys =
    [
        (KeyboardKey.A, EditKey.SelectAll),
        (KeyboardKey.C, EditKey.Copy),
        (KeyboardKey.X, EditKey.Cut),
        (KeyboardKey.V, EditKey.Paste),
    ];

    // Redraw now and then anyway (and when the focus changes): a window manager may have thrown the old picture away.
    private const int RedrawAtLeastEvery = 120;

    private static int _openWindows;

    private readonly GlyphCache _glyphs;
    private readonly EmojiSheet? _emoji;
    private readonly TextureCache _textures;
    private readonly CornerCache _corners;
    private readonly Painter _painter;
    private readonly SceneRenderer _renderer;
    private readonly List<string> _pendingScreenshots = [];
    private bool _windowOpen;
    // What the picture on screen shows: the engine's visual version, the caret's blink, the window's size and focus.
    private (long Version, bool Caret, int Width, int Height, bool Focused) _drawn = (-1, false, 0, 0, false);
    private int _framesSinceDrawn;

    /// <summary>Opens the window and the audio device, and loads the fonts.</summary>
    /// <exception cref="InvalidOperationException">There is no display, or a window is already open in this process.</exception>
    /// <exception cref="FileNotFoundException">The fonts were not found.</exception>
    public RaylibHost(HostOptions options, WindowOptions? window = null)
        : base(WithDisplay(options))
    {
        Window = window ?? new WindowOptions();
        var fonts = (FontLibrary)WindowFonts.LoadMeasurer(Window.FontFolder);

        if (Interlocked.Increment(ref _openWindows) != 1)
        {
            Interlocked.Decrement(ref _openWindows);
            throw new InvalidOperationException("A window is already open in this process.");
        }

        RL.SetTraceLogLevel(TraceLogLevel.Error);

        if (fonts.Emoji is { } emoji)
        {
            // The game's own emoji are read out of the sheet on a worker while the window opens.
            _emoji = new EmojiSheet(emoji, GlyphCache.GameEmoji) { Failed = Log.Warning };
        }
        else
        {
            Log.Warning($"⚠️ No emoji sheet in '{fonts.Folder}'; emoji are drawn as outlines.");
        }

        var flags = ConfigFlags.ResizableWindow;
        if (Window.Antialias)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(90, Window.Width), Math.Max(160, Window.Height), Window.Title);
        if (!RL.IsWindowReady())
        {
            _emoji?.Dispose();
            Interlocked.Decrement(ref _openWindows);
            throw new InvalidOperationException("The window could not be opened (no OpenGL 3.3 display?).");
        }

        _windowOpen = true;
        RL.SetWindowMinSize(180, 320);
        // Escape is the game's key (back, close panel), not a way to close the window.
        RL.SetExitKey(KeyboardKey.Null);

        TextMeasurer = fonts;
        _glyphs = new GlyphCache(fonts);
        _textures = new TextureCache(Log.Warning);
        var text = new TextPainter(fonts, _glyphs, _emoji) { MissingGlyph = code => Log.Warning($"⚠️ No font has the character {code}; it shows as a replacement mark.") };
        _corners = new CornerCache();
        _painter = new Painter(text, _textures, _corners);
        _renderer = new SceneRenderer(_painter);
        Clipboard = new RaylibClipboard();
        if (options.Audio is null)
        {
            Audio.Dispose();
            Audio = RaylibAudio.Open(Log);
        }
    }

    /// <summary>
    /// Draw every frame even when nothing visible changed (the benchmark measures the full cost this way).
    /// By default an unchanged frame is not drawn again.
    /// </summary>
    public bool RedrawEveryFrame { get; set; }

    /// <summary>Frames drawn to the window.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>Frames whose picture was unchanged and so not drawn again.</summary>
    public long SkippedFrames { get; private set; }

    /// <summary>How the window was opened.</summary>
    public WindowOptions Window { get; }

    /// <summary>The window's client size in pixels now.</summary>
    public (int Width, int Height) WindowSize => _windowOpen ? (RL.GetScreenWidth(), RL.GetScreenHeight()) : (0, 0);

    /// <summary>Raised with the path of every screenshot written.</summary>
    public event Action<string>? ScreenshotSaved;

    /// <summary>Font atlases built so far (first loads and rebuilds for new characters), for the benchmark.</summary>
    public int FontAtlasBuilds => _glyphs.BuildCount;

    /// <summary>Checks the display before the engine's services are made, so that a refusal leaves nothing open.</summary>
    private static HostOptions WithDisplay(HostOptions options) =>
        DisplayProbe.Problem() is { } problem ? throw new InvalidOperationException(problem) : options;

    /// <summary>True when a window can be opened: an X11 or Wayland display is named in the environment (always true off Linux).</summary>
    public static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Saves a PNG of the window at the end of the next drawn frame (within the current frame when called before it
    /// draws). The folder is created when missing.
    /// </summary>
    /// <returns>True: the window draws, so the screenshot will be written.</returns>
    public override bool RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _pendingScreenshots.Add(Path.GetFullPath(path));
        return _windowOpen;
    }

    /// <summary>Runs <paramref name="frames"/> frames in real time (paced like <see cref="EngineHost.Run"/>), then saves a PNG of the window.</summary>
    public void RunFramesAndScreenshot(int frames, string path)
    {
        var last = Math.Max(1, frames) - 1;
        RunPaced(i =>
        {
            if (i == last)
            {
                RequestScreenshot(path);
            }

            return i <= last;
        });
    }

    /// <summary>Runs frames in real time for <paramref name="duration"/>, without shutting down afterwards.</summary>
    public void RunFor(TimeSpan duration)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        RunPaced(_ => clock.Elapsed < duration);
    }

    private void RunPaced(Func<int, bool> keepGoing)
    {
        var step = 1.0 / Math.Max(1, Options.FramesPerSecond);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = 0d;
        for (var i = 0; keepGoing(i) && !IsShutDown && !ShouldStop; i++)
        {
            var now = clock.Elapsed.TotalSeconds;
            RunFrame(Math.Min(now - last, 0.25));
            last = now;
            var wait = ((i + 1) * step) - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
    }

    /// <inheritdoc />
    protected override bool ShouldStop => _windowOpen && RL.WindowShouldClose();

    /// <inheritdoc />
    protected override void ReadInput(InputSnapshot snapshot)
    {
        if (!_windowOpen)
        {
            return;
        }

        var screen = ScreenTransform.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());
        var pixels = RL.GetTouchPointCount() > 0 ? RL.GetTouchPosition(0) : RL.GetMousePosition();
        var point = screen.ToLayout(pixels);
        snapshot.PointerPosition = point;
        snapshot.PointerInside = RL.IsCursorOnScreen() && point.X >= 0 && point.Y >= 0
            && point.X < ScreenTransform.LayoutWidth && point.Y < ScreenTransform.LayoutHeight;
        snapshot.PointerPressed = RL.IsMouseButtonPressed(MouseButton.Left);
        snapshot.PointerReleased = RL.IsMouseButtonReleased(MouseButton.Left);
        snapshot.PointerHeld = RL.IsMouseButtonDown(MouseButton.Left);
        snapshot.WheelDelta = RL.GetMouseWheelMove();
        var shift = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
        var ctrl = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
        snapshot.Shift = shift;
        snapshot.Ctrl = ctrl;
        // Presses come from raylib's queue, so a key pressed and released between two frames still counts.
        for (var key = (KeyboardKey)RL.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)RL.GetKeyPressed())
        {
            switch (key)
            {
                case KeyboardKey.Escape:
                    snapshot.EscapePressed = true;
                    break;
                case KeyboardKey.Enter:
                    snapshot.ReturnPressed = true;
                    break;
                case KeyboardKey.KpEnter:
                    snapshot.KeypadEnterPressed = true;
                    break;
                default:
                    if (EditKeyOf(key, ctrl) is { } edit)
                    {
                        snapshot.AddKey(new KeyPress(edit, shift, ctrl));
                    }

                    break;
            }
        }

        // Held keys repeat at the system's rate.
        foreach (var (key, edit) in EditKeys)
        {
            if (RL.IsKeyPressedRepeat(key))
            {
                snapshot.AddKey(new KeyPress(edit, shift, ctrl, IsRepeat: true));
            }
        }

        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            // Ctrl+letter is a command, not typing.
            if (!ctrl)
            {
                snapshot.AddTypedCodePoint(c);
            }
        }
    }

    private static EditKey? EditKeyOf(KeyboardKey key, bool ctrl)
    {
        foreach (var (k, edit) in EditKeys)
        {
            if (k == key)
            {
                return edit;
            }
        }

        if (ctrl)
        {
            foreach (var (k, edit) in CtrlKeys)
            {
                if (k == key)
                {
                    return edit;
                }
            }
        }

        return null;
    }

    /// <inheritdoc />
    protected override void Draw()
    {
        if (!_windowOpen)
        {
            return;
        }

        var width = RL.GetScreenWidth();
        var height = RL.GetScreenHeight();
        var shown = (Ui.VisualVersion, Ui.FocusedField?.CaretVisible ?? false, width, height, RL.IsWindowFocused());
        if (shown == _drawn && _pendingScreenshots.Count == 0 && !RedrawEveryFrame && _framesSinceDrawn < RedrawAtLeastEvery)
        {
            // The screen already shows this frame: only take in the window's events.
            _framesSinceDrawn++;
            SkippedFrames++;
            RL.PollInputEvents();
            return;
        }

        RL.BeginDrawing();
        _painter.Screen = ScreenTransform.Fit(width, height);
        DrawScreen();
        if (_emoji is { HasWanted: true })
        {
            // What this frame drew reaches the framebuffer before the emoji texture changes under it.
            Rlgl.DrawRenderBatchActive();
            if (_emoji.LoadWanted())
            {
                // The emoji this frame met for the first time are in the texture now: the frame is drawn whole.
                DrawScreen();
            }
        }

        if (_pendingScreenshots.Count > 0)
        {
            SavePendingScreenshots();
        }

        RL.EndDrawing();
        _drawn = shown;
        _framesSinceDrawn = 0;
        DrawnFrames++;
        _glyphs.EndFrame();
    }

    private void DrawScreen()
    {
        RL.ClearBackground(Theme.Background.ToRaylib());
        _renderer.Draw(this);
    }

    /// <inheritdoc />
    protected override void OnShutdown()
    {
        if (!_windowOpen)
        {
            return;
        }

        _glyphs.Dispose();
        _emoji?.Dispose();
        _textures.Dispose();
        _corners.Dispose();
        Audio.Dispose();
        Audio = new SilentAudioBackend();
        RL.CloseWindow();
        _windowOpen = false;
        Interlocked.Decrement(ref _openWindows);
    }

    private void SavePendingScreenshots()
    {
        // The batch must reach the framebuffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            foreach (var path in _pendingScreenshots)
            {
                var folder = Path.GetDirectoryName(path);
                try
                {
                    if (!string.IsNullOrEmpty(folder))
                    {
                        Directory.CreateDirectory(folder);
                    }
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"❌ The screenshot could not be written to '{path}': {ex.Message}");
                    continue;
                }

                if (RL.ExportImage(image, path))
                {
                    Log.Info($"📷 Screenshot saved: {path}");
                    ScreenshotSaved?.Invoke(path);
                }
                else
                {
                    Log.Error($"❌ The screenshot could not be written to '{path}'.");
                }
            }
        }
        finally
        {
            RL.UnloadImage(image);
            _pendingScreenshots.Clear();
        }
    }
}
