/*
 * Turns lifecycle callbacks into "name.step" entries, so that a test can compare one list to check
 * the order of events across several components.
 */
using System.Collections;

namespace Brivolt.Engine.Tests;

/// <summary>A component that writes each lifecycle step it receives into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal { get; set; } = [];

    public Action<Probe>? OnUpdate { get; set; }

    public int Updates { get; private set; }

    protected override void Awake() => Journal.Add($"{Name}.awake");

    protected override void Start() => Journal.Add($"{Name}.start");

    protected override void Update()
    {
        Updates++;
        Journal.Add($"{Name}.update");
        // Runs after the count and the entry, so both are kept even when the callback throws.
        OnUpdate?.Invoke(this);
    }

    protected override void OnDestroy() => Journal.Add($"{Name}.destroy");

    protected override void OnApplicationQuit() => Journal.Add($"{Name}.quit");

    /// <summary>
    /// Writes an entry with step number and frame before each yield, and "taskEnd" once it is
    /// resumed after the last.
    /// </summary>
    public IEnumerator Routine(IEnumerable<object?> yields)
    {
        var step = 0;
        foreach (var y in yields)
        {
            Journal.Add($"{Name}.task{step++}@{Host.Time.FrameCount}");
            yield return y;
        }

        Journal.Add($"{Name}.taskEnd@{Host.Time.FrameCount}");
    }
}
