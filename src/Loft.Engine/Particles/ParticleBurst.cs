namespace Loft.Engine.Particles;

/// <summary>
/// <see cref="Count"/> particles at <see cref="Time"/> seconds into each emission cycle, repeated
/// <see cref="Cycles"/> times (0: every <see cref="Interval"/> until the cycle ends) with
/// <see cref="Interval"/> seconds between repeats. An interval of 0 fires every repeat at once.
/// </summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);
