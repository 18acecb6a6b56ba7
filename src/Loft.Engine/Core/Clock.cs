namespace Loft.Engine.Core;

/// <summary>The frame times of one host. Read it through <see cref="Time"/>.</summary>
public sealed class Clock
{
    /// <summary>A real frame longer than this counts as this long, so a stall does not explode the simulation.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    float timeScale = 1f;
    float fixedDeltaTime = 0.02f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double GameTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public double FixedTime { get; internal set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>True between the start and the end of a frame; false between frames (UI callbacks, test code).</summary>
    public bool InFrame { get; private set; }

    /// <summary>The frame that work done now belongs to: the running frame, or the last one between frames.</summary>
    internal int CurrentFrame => InFrame ? FrameCount : FrameCount - 1;

    /// <summary>Multiplies scaled time; 0 freezes everything that counts scaled time.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                Log.Error($"Time scale {value} is not a finite non-negative number; kept {timeScale}.");
                return;
            }
            timeScale = value;
        }
    }

    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                Log.Error($"Fixed step {value} must be positive; kept {fixedDeltaTime}.");
                return;
            }
            fixedDeltaTime = value;
        }
    }

    /// <summary>
    /// The most fixed steps one frame runs (0: no limit, every step the frame's time holds). Time
    /// the frame holds beyond them is dropped, not carried to the next frame: after a stall the
    /// simulation slows for that frame instead of catching up over the frames after it.
    /// </summary>
    public int MaximumFixedSteps
    {
        get => maximumFixedSteps;
        set
        {
            if (value < 0)
            {
                Log.Error($"Fixed steps per frame {value} must be 0 (no limit) or more; kept {maximumFixedSteps}.");
                return;
            }
            maximumFixedSteps = value;
        }
    }

    int maximumFixedSteps;

    internal void BeginFrame(float realDeltaTime)
    {
        if (!float.IsFinite(realDeltaTime) || realDeltaTime < 0)
            realDeltaTime = 0;
        UnscaledDeltaTime = realDeltaTime;
        DeltaTime = MathF.Min(realDeltaTime, MaximumDeltaTime) * timeScale;
        GameTime += DeltaTime;
        UnscaledTime += realDeltaTime;
        InFrame = true;
    }

    internal void EndFrame()
    {
        FrameCount++;
        InFrame = false;
    }
}
