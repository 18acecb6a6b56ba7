namespace Loft.Engine.Raylib;

/// <summary>
/// What one frame sent to the GPU: draw calls and triangles (meshes, instances and billboards),
/// and the milliseconds spent presenting it (on a software renderer, mostly rasterising what was sent).
/// </summary>
public readonly record struct RenderStats(int Draws, long Triangles, double PresentMilliseconds = 0);
