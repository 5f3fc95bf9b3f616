using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>The decorative animations the scenes use: a slowly cycling background and the title's secret spin.</summary>
public static class Decorations
{
    /// <summary>
    /// Deep violets, navies and plums: each is dark enough that white, gold and the muted lilac text keep a contrast
    /// of at least 4.5 to 1 on it, and so does every blend between two of them.
    /// </summary>
    public static IReadOnlyList<Color> BackgroundColors { get; } =
    [
        Color.FromRgba32(0x1E0B36FF),
        Color.FromRgba32(0x121A40FF),
        Color.FromRgba32(0x2B0B33FF),
        Color.FromRgba32(0x0C2233FF),
    ];

    /// <summary>Eight seconds per colour: slow enough to notice only now and then.</summary>
    public const float BackgroundSpeed = 0.125f;

    /// <summary>
    /// The background takes a step of its blend once a second (a step of 1/8 of the way between two of these close
    /// colours is a few levels of 255, too small to see as a jump); every step is a frame drawn in full.
    /// </summary>
    public const float BackgroundStepSeconds = 1f;

    public static BackgroundColorCycler CycleBackground(Image background)
    {
        ArgumentNullException.ThrowIfNull(background);
        return background.SceneObject.AddComponent<BackgroundColorCycler>(c =>
        {
            c.backgroundImage = background;
            c.colors = [.. BackgroundColors];
            c.transitionSpeed = BackgroundSpeed;
            c.stepSeconds = BackgroundStepSeconds;
        });
    }

    /// <summary>An invisible button over <paramref name="title"/> that spins it once around when clicked.</summary>
    public static SecretClickTrigger SpinOnSecretClick(SceneObject title)
    {
        ArgumentNullException.ThrowIfNull(title);
        var hidden = UiFactory.CreateImage(title, "titleSecretButton", Color.Transparent);
        hidden.Rect.Fill(115f, 0f, 115f, 0f);
        var button = hidden.SceneObject.AddComponent<Button>();
        var trigger = hidden.SceneObject.AddComponent<SecretClickTrigger>(t => t.imageToSpin = title);
        button.OnClick.AddListener(trigger.SpinAssignedImage);
        return trigger;
    }
}
