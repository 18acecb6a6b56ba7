namespace Loft.Engine.Rendering;

/// <summary>
/// How the sun's shadows are drawn: not at all, or from a shadow map of the sun's view over what
/// the main camera sees, softened at the edges (<see cref="Low"/>: a smaller map, shorter reach
/// and fewer samples; <see cref="High"/>: a finer map, further out, softer edges).
/// </summary>
public enum ShadowQuality
{
    Off,
    Low,
    High,
}
