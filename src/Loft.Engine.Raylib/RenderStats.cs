namespace Loft.Engine.Raylib;

/// <summary>What one frame sent to the GPU: draw calls and triangles (meshes, instances and billboards).</summary>
public readonly record struct RenderStats(int Draws, long Triangles);
