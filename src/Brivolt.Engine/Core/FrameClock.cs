namespace Brivolt.Engine;

/// <summary>The engine time of one host, advanced by the host once per frame.</summary>
public sealed class FrameClock
{
    /// <summary>Seconds of engine time since the host started, as of the current frame.</summary>
    public float Now => (float)NowPrecise;

    /// <summary><see cref="Now"/> in double precision.</summary>
    public double NowPrecise { get; private set; }

    /// <summary>The duration of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The number of the current frame; 0 before the first frame.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The local date and time of the machine.</summary>
    public static DateTime LocalNow => DateTime.Now;

    internal void Advance(double deltaSeconds)
    {
        deltaSeconds = Math.Max(0d, deltaSeconds);
        FrameCount++;
        NowPrecise += deltaSeconds;
        DeltaTime = (float)deltaSeconds;
    }
}
