using System.Numerics;

namespace Loft.Engine.Raylib;

/// <summary>What every mesh shader of one camera pass is told: the light, the camera's place and, with shadows, the sun's view.</summary>
internal readonly record struct SurfaceLight(Vector3 Direction, Vector3 Color, float Ambient, Vector3 ViewPosition, ShadowView? Shadow);
