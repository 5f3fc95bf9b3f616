using System.Numerics;
using Brivolt.Engine.Raylib.Drawing;
using Brivolt.Engine.UI;
using Brivolt.TestSupport;
using RL = Raylib_cs.Raylib;

namespace Brivolt.Engine.Raylib.Tests;

/// <summary>
/// The real window under a display (xvfb-run in CI): screenshots read back pixel by pixel, and real X input events
/// that go through the backend's input translation into the engine.
/// </summary>
[Collection(WindowGroup.Name)]
public sealed class WindowTests(WindowThread window)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task The_showcase_screenshot_has_the_window_size_and_shows_text_controls_and_the_picture()
    {
        var path = Path.Combine(Path.GetDirectoryName(window.PicturePath)!, "showcase.png");
        var size = await window.Run(host =>
        {
            host.StartScene(Showcase.SceneName);
            Frames(host, 10);
            Assert.True(host.RequestScreenshot(path));
            Frames(host, 1);
            return host.WindowSize;
        });

        var picture = Pictures.Read(path);
        Assert.Equal((size.Width, size.Height), (picture.Width, picture.Height));
        Assert.Equal((450, 800), (picture.Width, picture.Height));
        Assert.True(picture.Pixels.Distinct().Count() > 200, "a screen of controls and anti-aliased text has many colours");

        // The gold bold title, the white status text, the gold slider fill and the checker picture, where the scene puts them.
        Assert.True(Pictures.Count(picture, 40, 16, 370, 52, IsGold) > 300, "the gold title is drawn");
        Assert.True(Pictures.Count(picture, 100, 384, 250, 28, IsWhite) > 60, "the status text is drawn");
        Assert.True(Pictures.Count(picture, 16, 516, 150, 28, IsGold) > 200, "the slider's filled track is drawn");
        Assert.True(Pictures.Count(picture, 330, 556, 104, 104, (r, g, b) => r < 80 && g > 140 && b > 200) > 1000, "the PNG picture is drawn");
        // The rich text line with its letters and emoji is drawn.
        Assert.True(Pictures.Count(picture, 16, 74, 418, 60, IsWhite) > 400, "the rich text with emoji is drawn");
        // Nothing but the background colour in the gap under the footer.
        var background = Theme.Background.ToRaylib();
        Assert.Equal(0, Pictures.Count(picture, 0, 790, 450, 10, (r, g, b) => (r, g, b) != (background.R, background.G, background.B)));
    }

    [Fact]
    public async Task Emoji_are_drawn_in_colour_inside_the_squares_the_measurer_gave_them()
    {
        var path = Path.Combine(Path.GetDirectoryName(window.PicturePath)!, "emoji.png");
        var boxes = await window.Run(host =>
        {
            host.StartScene(Showcase.SceneName);
            var panel = host.Scenes.CreateObject("emojiPanel");
            panel.AddComponent<Image>(i => i.Color = Theme.Background);
            panel.Rect.Fill();
            var label = host.Scenes.CreateObject<Label>("emojiText", panel, l =>
            {
                l.Text = "a👨‍👩‍👧‍👦 b🇫🇷";
                l.FontSize = 40f;
                l.Color = Color.White;
            });
            label.Rect.Place(20, 300, 400, 60);
            Frames(host, 3);
            Assert.True(host.RequestScreenshot(path));
            Frames(host, 1);

            // Where the layout (measured as headless tests measure) put the two pictures.
            var fonts = host.TextMeasurer;
            var line = label.GetTextLayout(fonts).Lines.Single();
            var top = 300f + line.Y;
            var side = fonts.LineHeight(40f);
            var family = 20f + fonts.MeasureWidth("a", 40f, FontStyle.Regular);
            var flag = 20f + fonts.MeasureWidth("a👨‍👩‍👧‍👦 b", 40f, FontStyle.Regular);
            Assert.Equal(fonts.MeasureWidth("a👨‍👩‍👧‍👦 b🇫🇷", 40f, FontStyle.Regular), line.Width, 2);
            return (Top: (int)top, Side: (int)side, Family: (int)family, Flag: (int)flag);
        });

        var picture = Pictures.Read(path);
        int Coloured(int x, int y, int w, int h) => Pictures.Count(picture, x, y, w, h, (r, g, b) => Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 80);
        var area = boxes.Side * boxes.Side;
        Assert.True(Coloured(boxes.Family, boxes.Top, boxes.Side, boxes.Side) > area / 4, "the family is drawn in colour in its square");
        Assert.True(Coloured(boxes.Flag, boxes.Top, boxes.Side, boxes.Side) > area / 3, "the flag is drawn in colour in its square");
        // All the colour of the line is inside the two squares: the pictures sit where the layout measured them.
        var inside = Coloured(boxes.Family, boxes.Top, boxes.Side, boxes.Side) + Coloured(boxes.Flag, boxes.Top, boxes.Side, boxes.Side);
        Assert.True(Coloured(0, boxes.Top - 10, 450, boxes.Side + 20) - inside < area / 50, "no colour outside the pictures' squares");
    }

    [Fact]
    public async Task An_unchanged_frame_is_not_drawn_again_and_any_change_is()
    {
        var counts = await window.Run(host =>
        {
            host.StartScene(Showcase.SceneName);
            host.Ui.FocusedField?.DeactivateInputField();
            Frames(host, 3);
            var before = host.DrawnFrames;
            Frames(host, 10);
            var idle = host.DrawnFrames - before;
            host.Scenes.Find("statusText")!.GetComponent<Label>()!.Text = "Changed";
            Frames(host, 1);
            var afterText = host.DrawnFrames - before - idle;
            host.Scenes.Find("musicToggle")!.GetComponent<Toggle>()!.IsOn = true;
            Frames(host, 1);
            var afterToggle = host.DrawnFrames - before - idle - afterText;
            return (idle, afterText, afterToggle);
        });
        Assert.Equal((0L, 1L, 1L), counts);
    }

    [Fact]
    public async Task A_changed_colour_a_cycled_background_and_a_moved_caret_are_each_drawn_and_a_change_too_small_to_see_is_not()
    {
        var drawn = await window.Run(host =>
        {
            host.StartScene(Showcase.SceneName);
            var field = host.Scenes.Find("nameInput")!.GetComponent<InputField>()!;
            field.DeactivateInputField();
            Frames(host, 3);
            long Drawn(Action change, int frames = 1)
            {
                var before = host.DrawnFrames;
                change();
                Frames(host, frames);
                return host.DrawnFrames - before;
            }

            var status = host.Scenes.Find("statusText")!.GetComponent<Label>()!;
            var colour = Drawn(() => status.Color = Theme.Gold);
            var unseen = Drawn(() => status.Color = Theme.Gold with { R = Theme.Gold.R - (0.2f / 255f) });
            var backdrop = host.Scenes.Find("title")!.AddComponent<Image>();
            Frames(host, 1);
            var cycling = Drawn(() => backdrop.AddComponent<ColourCycler>(), frames: 10);
            backdrop.GetComponent<ColourCycler>()!.Destroy();
            Frames(host, 1);
            field.ActivateInputField();
            Frames(host, 1);
            var caret = Drawn(() => field.ApplyKey(new KeyPress(EditKey.Home)));
            var still = Drawn(() => { }, frames: 10);
            return (colour, unseen, cycling, caret, still);
        });

        Assert.Equal((1L, 0L, 10L, 1L, 0L), drawn);
    }

    /// <summary>Changes its image's colour every frame by a step a screen shows (4 of 255), as a quick colour cycler does.</summary>
    private sealed class ColourCycler : Component
    {
        protected override void Update() =>
            GetComponent<Image>()!.Color = Color.Lerp(Color.Black, Color.White, (float)(Time.FrameCount % 60) / 60f);
    }

    [Fact]
    public async Task A_screenshot_that_cannot_be_written_is_an_error_in_the_log_and_the_window_goes_on()
    {
        // A folder cannot be made inside a file.
        var path = Path.Combine(window.PicturePath, "shot.png");
        var saved = await window.Run(host =>
        {
            host.StartScene(Showcase.SceneName);
            host.RequestScreenshot(path);
            Frames(host, 2);
            return host.Log.Contains("The screenshot could not be written", LogLevel.Error);
        });
        Assert.True(saved);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public async Task Giant_text_is_drawn_from_a_magnified_atlas()
    {
        var path = Path.Combine(Path.GetDirectoryName(window.PicturePath)!, "giant.png");
        await window.Run(host =>
        {
            host.StartScene(Showcase.SceneName);
            var label = host.Scenes.CreateObject<Label>("giant", configure: l =>
            {
                l.Text = "<b>B</b>";
                l.FontSize = 300f;
                l.Color = Showcase.Gold;
            });
            label.Rect.Place(0, 100, 450, 400);
            Frames(host, 2);
            host.RequestScreenshot(path);
            Frames(host, 1);
            return 0;
        });
        var picture = Pictures.Read(path);
        // A 300-unit bold B is about 200 × 220 pixels of gold.
        Assert.True(Pictures.Count(picture, 0, 100, 450, 400, IsGold) > 20_000);
    }

    [Fact]
    public async Task Real_mouse_clicks_keys_and_wheel_reach_the_controls()
    {
        using var x = XTest.Open();
        Assert.SkipWhen(x is null, "no XTEST extension on this display");
        await window.Run(host =>
        {
            host.StartScene(Showcase.SceneName);
            var probe = host.Scenes.CreateObject<KeyProbe>("keyProbe");
            Frames(host, 3);
            var play = host.Scenes.Find("playButton")!.GetComponent<Button>()!;
            var status = host.Scenes.Find("statusText")!.GetComponent<Label>()!;

            MovePointer(x!, play.Rect.WorldRect.Center);
            Until(host, () => play.State == SelectionState.Highlighted, "the button shows its hover look");
            x!.Button(1, down: true);
            Until(host, () => play.State == SelectionState.Pressed, "the button shows its pressed look");
            x.Button(1, down: false);
            Until(host, () => status.Text == "Clicked 1×", "the click reached the button");

            var field = host.Scenes.Find("emptyInput")!.GetComponent<InputField>()!;
            Click(host, x, field);
            Until(host, () => field.IsFocused, "a click focuses the input field");
            Tap(host, x, "h");
            Tap(host, x, "i");
            x.Key("Shift_L", down: true);
            Tap(host, x, "a");
            x.Key("Shift_L", down: false);
            Until(host, () => field.Text == "hiA", "typed characters reach the focused field");
            Tap(host, x, "BackSpace");
            Tap(host, x, "Left");
            Tap(host, x, "Delete");
            Until(host, () => field.Text == "h", "backspace, arrows and delete edit the text");

            Tap(host, x, "Escape");
            Until(host, () => probe.Escapes == 1, "escape reaches the key input");
            Tap(host, x, "KP_Enter");
            Until(host, () => probe.KeypadEnters == 1, "keypad enter reaches the key input");

            var scroll = host.Scenes.Find("chatScroll")!.GetComponent<ScrollView>()!;
            MovePointer(x, scroll.Rect.WorldRect.Center);
            Frames(host, 2);
            x.Button(5, down: true);
            x.Button(5, down: false);
            Until(host, () => scroll.ScrollOffset > 0f, "the wheel scrolls the view under the pointer");
            return 0;
        });
    }

    [Fact]
    public async Task A_wider_window_letterboxes_the_screen_and_the_pointer_still_hits_the_right_control()
    {
        using var x = XTest.Open();
        var path = Path.Combine(Path.GetDirectoryName(window.PicturePath)!, "wide.png");
        await window.Run(host =>
        {
            host.StartScene(Showcase.SceneName);
            RL.SetWindowSize(700, 900);
            try
            {
                Until(host, () => host.WindowSize == (700, 900), "the window takes its new size");
                Frames(host, 2);
                host.RequestScreenshot(path);
                Frames(host, 1);
                if (x is not null)
                {
                    var status = host.Scenes.Find("statusText")!.GetComponent<Label>()!;
                    Click(host, x, host.Scenes.Find("playButton")!.GetComponent<Button>()!);
                    Until(host, () => status.Text == "Clicked 1×", "the click lands on the scaled button");
                }
            }
            finally
            {
                RL.SetWindowSize(450, 800);
                Until(host, () => host.WindowSize == (450, 800), "the window returns to its size");
            }

            return 0;
        });

        var picture = Pictures.Read(path);
        Assert.Equal((700, 900), (picture.Width, picture.Height));
        // 900 / 800 = 1.125: the screen is 506 pixels wide, centred, with bars of 97 pixels either side.
        var bar = Theme.Letterbox.ToRaylib();
        Assert.Equal(90 * 900, Pictures.Count(picture, 0, 0, 90, 900, (r, g, b) => (r, g, b) == (bar.R, bar.G, bar.B)));
        Assert.Equal(90 * 900, Pictures.Count(picture, 610, 0, 90, 900, (r, g, b) => (r, g, b) == (bar.R, bar.G, bar.B)));
        Assert.True(Pictures.Count(picture, 97, 0, 506, 900, IsGold) > 500, "the scaled screen is drawn between the bars");
    }

    [Fact]
    public async Task Without_a_sound_device_there_is_one_warning_and_sounds_play_silently()
    {
        Assert.SkipWhen(Directory.Exists("/dev/snd"), "this machine has a sound card");
        var playing = await window.Run(host =>
        {
            host.StartScene(Showcase.SceneName);
            var source = host.Scenes.CreateObject<AudioSource>("music");
            source.Clip = host.Audio.LoadClip("assets/sounds/none.ogg");
            source.Clip ??= new AudioClip("assets/sounds/none.ogg", 0f, null);
            source.Loop = true;
            source.Play();
            Frames(host, 3);
            return source.IsPlaying;
        });

        Assert.True(playing);
        Assert.False(await window.Run(host => host.Audio.IsAvailable));
        Assert.Single(window.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("sound is off", StringComparison.Ordinal));
    }

    private static bool IsGold(int r, int g, int b) => r > 220 && g > 170 && g < 230 && b < 80;

    private static bool IsWhite(int r, int g, int b) => r > 215 && g > 215 && b > 215;

    private static void Frames(RaylibHost host, int count)
    {
        for (var i = 0; i < count; i++)
        {
            host.RunFrame(1.0 / 60);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (X events arrive in their own time).</summary>
    private static void Until(RaylibHost host, Func<bool> condition, string what)
    {
        Wait.Until(condition, what, () => host.RunFrame(1.0 / 60), Patience, pause: TimeSpan.FromMilliseconds(5));
    }

    /// <summary>Moves onto the control, presses and releases the left button, each step seen by the control.</summary>
    private static void Click(RaylibHost host, XTest x, Selectable control)
    {
        MovePointer(x, control.Rect.WorldRect.Center);
        Until(host, () => control.State == SelectionState.Highlighted, $"the pointer is over '{control.Name}'");
        x.Button(1, down: true);
        Until(host, () => control.State == SelectionState.Pressed, $"'{control.Name}' is pressed");
        x.Button(1, down: false);
        Until(host, () => control.State != SelectionState.Pressed, $"'{control.Name}' is released");
    }

    private static void Tap(RaylibHost host, XTest x, string key)
    {
        x.Key(key, down: true);
        Frames(host, 2);
        x.Key(key, down: false);
        Frames(host, 2);
    }

    /// <summary>Moves the X pointer onto a layout point of the window.</summary>
    private static void MovePointer(XTest x, Vector2 layoutPoint)
    {
        var screen = ScreenTransform.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());
        var origin = RL.GetWindowPosition();
        x.MoveTo((int)(origin.X + screen.X(layoutPoint.X)), (int)(origin.Y + screen.Y(layoutPoint.Y)));
    }

    /// <summary>Counts the key presses the game's key input reports.</summary>
    private sealed class KeyProbe : Component
    {
        public int Escapes { get; private set; }

        public int KeypadEnters { get; private set; }

        protected override void Update()
        {
            if (Input.GetKeyDown("escape"))
            {
                Escapes++;
            }

            if (Input.GetKeyDown("enter"))
            {
                KeypadEnters++;
            }
        }
    }
}
