namespace Brivolt.Engine;

/// <summary>Yielded by a frame task: resume once this many seconds of engine time have passed (at least one frame later).</summary>
/// <param name="seconds">The wait in seconds; zero or less waits one frame.</param>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>The wait in seconds.</summary>
    public float Seconds { get; } = seconds;
}
