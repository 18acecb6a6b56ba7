namespace Loft.Engine.Raylib;

/// <summary>Which mesh shader a draw takes: instanced or not, with the sun's shadows (low or high) or none, with paint shine or none.</summary>
[Flags]
internal enum SurfaceVariant
{
    None = 0,
    Instanced = 1,
    ShadowsLow = 2,
    ShadowsHigh = 4,
    Paint = 8,
}
