using System.Diagnostics;

namespace Loft.Engine.Hosting;

/// <summary>
/// How long each <see cref="FramePhase"/> of the last frame took, in milliseconds, stamped by the
/// host as the frame runs (a clock read per phase; nothing is allocated).
/// </summary>
public sealed class FrameTimes
{
    readonly double[] milliseconds = new double[Enum.GetValues<FramePhase>().Length];
    long stamp;

    /// <summary>The time of <paramref name="phase"/> in the last frame, in milliseconds.</summary>
    public double this[FramePhase phase] => milliseconds[(int)phase];

    internal void Begin() => stamp = Stopwatch.GetTimestamp();

    /// <summary>Ends <paramref name="phase"/>: the time since the previous stamp is its time.</summary>
    internal void End(FramePhase phase)
    {
        var now = Stopwatch.GetTimestamp();
        milliseconds[(int)phase] = Stopwatch.GetElapsedTime(stamp, now).TotalMilliseconds;
        stamp = now;
    }
}
