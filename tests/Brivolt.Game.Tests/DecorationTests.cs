using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game.Tests;

public sealed class DecorationTests : IDisposable
{
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Green = new(0f, 1f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);
    private readonly string _folder = Directory.CreateTempSubdirectory("brivolt-decor-").FullName;
    private readonly HeadlessHost _host;

    public DecorationTests() => _host = new HeadlessHost(new HostOptions { SettingsPath = SettingsStore.PathIn(_folder), LogToConsole = false });

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(2f, 30)] // the default speed: half a second per transition
    [InlineData(1f, 60)]
    public void Two_colours_blend_there_and_back_at_the_set_speed(float speed, int framesPerTransition)
    {
        var image = Cycle([Red, Blue], speed);
        var oneFrame = speed / 60f * 1.01f; // frame times add up in floats, so a transition may take one frame more

        _host.Step(framesPerTransition / 2);
        AssertNear(Color.Lerp(Red, Blue, 0.5f), image.Color, oneFrame);
        _host.Step(framesPerTransition / 2);
        AssertNear(Blue, image.Color, oneFrame);
        _host.Step(framesPerTransition);
        AssertNear(Red, image.Color, 2 * oneFrame);
    }

    [Fact]
    public void Three_colours_are_visited_in_order_and_wrap()
    {
        var image = Cycle([Red, Green, Blue], 2f);
        var targets = new List<Color>();
        for (var i = 0; i < 4; i++)
        {
            _host.Step(30);
            targets.Add(image.Color);
        }

        Assert.Equal([Green, Blue, Red, Green], targets); // the frame that reaches a target shows it exactly
    }

    [Fact]
    public void A_step_time_holds_the_colour_between_steps_and_still_ends_on_the_target()
    {
        var image = Cycle([Red, Blue], 0.5f, stepSeconds: 0.5f); // two seconds per transition
        _host.Step();
        var first = image.Color;
        _host.Step(28);
        Assert.Equal(first, image.Color);
        _host.Step(3);
        AssertNear(Color.Lerp(Red, Blue, 0.25f), image.Color, 0.02f);
        _host.Step(121 - 32);
        Assert.Equal(Blue, image.Color);
    }

    [Fact]
    public void The_default_colours_are_transparent_black()
    {
        var image = Cycle(null, 2f);
        _host.Step(10);
        Assert.Equal(Color.Transparent, image.Color);
    }

    [Theory]
    [InlineData(1, 2f, "Please assign at least 2 colors for the effect to work.")]
    [InlineData(0, 2f, "Please assign at least 2 colors for the effect to work.")]
    [InlineData(2, 0f, "The colour transition speed must be above 0, not 0.")]
    [InlineData(2, -1f, "The colour transition speed must be above 0, not -1.")]
    public void Too_few_colours_or_a_speed_that_never_finishes_leave_the_image_alone(int count, float speed, string error)
    {
        var image = Cycle([.. new[] { Red, Blue }.Take(count)], speed, start: Green);
        _host.Step(60);
        Assert.Equal(Green, image.Color);
        Assert.True(_host.Log.Contains(error, LogLevel.Error));
    }

    [Fact]
    public void The_background_colours_keep_every_text_readable_at_every_blend()
    {
        Color[] texts = [Theme.Text, Theme.Gold, Theme.MutedText, Theme.ErrorText];
        var colors = Decorations.BackgroundColors;
        Assert.True(colors.Count >= 2);
        for (var i = 0; i < colors.Count; i++)
        {
            for (var t = 0f; t <= 1f; t += 0.125f)
            {
                var background = Color.Lerp(colors[i], colors[(i + 1) % colors.Count], t);
                Assert.All(texts, text => Assert.True(Contrast(text, background) >= 4.5, $"{text} on {background}: {Contrast(text, background):F2}"));
            }
        }
    }

    [Fact]
    public void A_spin_turns_once_around_and_ends_where_it_began()
    {
        var (trigger, target) = Spinner();
        target.Rect.RotationDegrees = 30f;

        trigger.SpinAssignedImage();
        _host.Step(15);
        Assert.Equal(30f + 180f, target.Rect.RotationDegrees, 0.01f);
        _host.Step(16);
        Assert.Equal(30f, target.Rect.RotationDegrees);
    }

    [Fact]
    public void A_second_click_during_a_spin_leaves_the_image_where_the_first_had_turned_it()
    {
        var (trigger, target) = Spinner();

        trigger.SpinAssignedImage();
        _host.Step(12); // 0.2 s
        trigger.SpinAssignedImage();
        _host.Step(45);

        Assert.Equal(144f, target.Rect.RotationDegrees, 0.01f);
    }

    [Fact]
    public void The_hidden_control_on_the_login_title_spins_it_and_nothing_is_spun_without_a_target()
    {
        _host.MakeCurrent();
        var title = UiFactory.CreateLabel(_host.Scenes.CreateObject("screen"), "titleText", "Brivolt");
        Decorations.SpinOnSecretClick(title.SceneObject);
        _host.Step();
        new Brivolt.Engine.Testing.SceneDriver(_host).Click("titleSecretButton");
        _host.Step(15);
        Assert.Equal(180f, title.Rect.RotationDegrees, 1f);

        var lone = _host.Scenes.CreateObject("lone").AddComponent<SecretClickTrigger>();
        lone.SpinAssignedImage();
        _host.Step(60);
        Assert.Equal(0f, title.Rect.RotationDegrees);
    }

    private Image Cycle(Color[]? colors, float speed, Color? start = null, float stepSeconds = 0f)
    {
        _host.MakeCurrent();
        var image = UiFactory.CreateImage(_host.Scenes.CreateObject("back"), "backgroundImage", start ?? Color.White);
        image.SceneObject.AddComponent<BackgroundColorCycler>(c =>
        {
            if (colors != null)
                c.colors = [.. colors];
            c.transitionSpeed = speed;
            c.stepSeconds = stepSeconds;
        });
        return image;
    }

    private (SecretClickTrigger, SceneObject) Spinner()
    {
        _host.MakeCurrent();
        var target = _host.Scenes.CreateObject("spun");
        var trigger = _host.Scenes.CreateObject("trigger").AddComponent<SecretClickTrigger>(t => t.imageToSpin = target);
        _host.Step();
        return (trigger, target);
    }

    private static void AssertNear(Color expected, Color actual, float tolerance)
    {
        Assert.Equal(expected.R, actual.R, tolerance);
        Assert.Equal(expected.G, actual.G, tolerance);
        Assert.Equal(expected.B, actual.B, tolerance);
        Assert.Equal(expected.A, actual.A, tolerance);
    }

    /// <summary>The contrast ratio of two colours as the web's accessibility guidelines define it.</summary>
    private static double Contrast(Color a, Color b)
    {
        static double Luminance(Color c)
        {
            static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
        }

        var (light, dark) = (Math.Max(Luminance(a), Luminance(b)), Math.Min(Luminance(a), Luminance(b)));
        return (light + 0.05) / (dark + 0.05);
    }
}
