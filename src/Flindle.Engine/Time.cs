namespace Flindle.Engine;

/// <summary>The frame clock: the frame's elapsed seconds (real in the window, fixed in tests).</summary>
public sealed class Time
{
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds since the runtime began, summed from frame times.</summary>
    public double Now { get; internal set; }

    public long FrameCount { get; internal set; }
}
