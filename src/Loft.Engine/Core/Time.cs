namespace Loft.Engine.Core;

/// <summary>The running host's clock (see <see cref="Clock"/>). Inside a fixed step, <see cref="DeltaTime"/> is the fixed step.</summary>
public static class Time
{
    static Clock C => Hosting.GameHost.RequireCurrent().Clock;

    public static float DeltaTime => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float TimeSinceStart => (float)C.GameTime;
    public static float UnscaledTime => (float)C.UnscaledTime;
    public static int FrameCount => C.FrameCount;

    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }

    public static float FixedDeltaTime
    {
        get => C.FixedDeltaTime;
        set => C.FixedDeltaTime = value;
    }
}
