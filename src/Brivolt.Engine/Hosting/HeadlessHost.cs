namespace Brivolt.Engine;

/// <summary>
/// A host without a window, audio device or drawing: a clock that advances a fixed step per frame under the caller's
/// control, and input that the caller queues for the next frame (<see cref="NextInput"/>). Tests and the automation
/// runner use it; <see cref="EngineHost.Run"/> runs it in real time.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    private readonly InputSnapshot _next = new();

    /// <summary>
    /// Creates a headless host. Without options the log does not echo to the console and the settings live in a
    /// fresh temporary folder, never in the user's own settings.
    /// </summary>
    public HeadlessHost(HostOptions? options = null)
        : base(options ?? new HostOptions
        {
            LogToConsole = false,
            SettingsPath = SettingsStore.PathIn(Path.Combine(Path.GetTempPath(), "brivolt-headless-" + Guid.NewGuid().ToString("N"))),
        })
    {
        FixedStep = 1.0 / Math.Max(1, Options.FramesPerSecond);
    }

    /// <summary>The duration of one stepped frame (1/60 s unless the options say otherwise).</summary>
    public double FixedStep { get; set; }

    /// <summary>Input for the next frame; consumed by it (position and held state carry over).</summary>
    public InputSnapshot NextInput => _next;

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FixedStep"/>.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !IsShutDown; i++)
        {
            RunFrame(FixedStep);
        }
    }

    /// <summary>Runs fixed-step frames until <paramref name="seconds"/> of engine time have passed.</summary>
    public void AdvanceSeconds(double seconds)
    {
        var target = Time.NowPrecise + seconds - TaskScheduler.TimeEpsilon;
        while (Time.NowPrecise < target && !IsShutDown)
        {
            RunFrame(FixedStep);
        }
    }

    /// <inheritdoc />
    protected override void ReadInput(InputSnapshot snapshot)
    {
        snapshot.CopyFrom(_next);
        _next.BeginFrame();
    }

    /// <inheritdoc />
    protected override void Draw()
    {
    }
}
