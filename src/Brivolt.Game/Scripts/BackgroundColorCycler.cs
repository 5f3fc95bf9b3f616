using System.Collections;
using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>Blends an image through a list of colours, one pair after another, for as long as its scene lives.</summary>
public class BackgroundColorCycler : Component
{
    public Image? backgroundImage;
    public List<Color> colors = [.. Enumerable.Repeat(new Color(0f, 0f, 0f, 0f), 6)];
    public float transitionSpeed = 2.0f;
    public int currentIndex;
    public int nextIndex = 1;

    /// <summary>
    /// Seconds between two colour steps of a blend; 0 steps every frame. A window draws every step, so a slow blend
    /// that steps a few times a second rests the renderer in between; the frame that ends a transition always shows its target.
    /// </summary>
    public float stepSeconds;

    protected override void Start()
    {
        backgroundImage ??= GetComponent<Image>();
        if (colors.Count < 2)
        {
            Log.Error("Please assign at least 2 colors for the effect to work.");
            return;
        }

        // A speed of zero or less would never finish a transition: the loop would spin on one colour for ever.
        if (!(transitionSpeed > 0f) || float.IsInfinity(transitionSpeed))
        {
            Log.Error($"The colour transition speed must be above 0, not {transitionSpeed}.");
            return;
        }

        // Indexes from the scene are brought into the list, so the first lookup cannot fail.
        currentIndex = Wrap(currentIndex);
        nextIndex = Wrap(nextIndex);
        StartTask(CycleColors());
    }

    private int Wrap(int index) => ((index % colors.Count) + colors.Count) % colors.Count;

    private IEnumerator CycleColors()
    {
        var sinceStep = float.PositiveInfinity;
        while (true)
        {
            var t = 0f;
            var from = colors[currentIndex];
            var to = colors[nextIndex];
            do
            {
                t += Time.DeltaTime * transitionSpeed;
                sinceStep += Time.DeltaTime;
                if (backgroundImage != null && (t >= 1f || sinceStep >= stepSeconds))
                {
                    backgroundImage.Color = Color.Lerp(from, to, Math.Min(1f, t));
                    sinceStep = 0f;
                }

                yield return null;
            }
            while (t < 1f);

            currentIndex = nextIndex;
            nextIndex = (nextIndex + 1) % colors.Count;
        }
    }
}
