namespace Brivolt.Engine;

/// <summary>Yielded by a frame task: resume in the first later frame in which the condition holds.</summary>
/// <param name="condition">Tested once per frame in the frame-task phase.</param>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>The condition.</summary>
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
