using System.Collections;
using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>Spins an object once around its own centre when a hidden control is clicked.</summary>
public class SecretClickTrigger : Component
{
    public const float SPIN_SECONDS = 0.5f;

    public SceneObject? imageToSpin;

    public void SpinAssignedImage()
    {
        if (imageToSpin != null && !imageToSpin.IsDestroyed)
            StartTask(Spin(imageToSpin.Rect, SPIN_SECONDS));
    }

    private IEnumerator Spin(RectTransform target, float duration)
    {
        var elapsed = 0f;
        var start = target.RotationDegrees;
        // A full turn ends where it started; it passes through every angle on the way rather than the shortest path.
        var end = start;
        while (elapsed < duration)
        {
            target.RotationDegrees = start + (360f * elapsed / duration);
            elapsed += Time.DeltaTime;
            yield return null;
        }

        target.RotationDegrees = end;
    }
}
