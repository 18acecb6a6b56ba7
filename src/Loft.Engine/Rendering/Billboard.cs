using System.Numerics;
using Loft.Engine.Math;

namespace Loft.Engine.Rendering;

/// <summary>
/// A camera-facing quad (particles): centre, size in world units, rotation in radians around the
/// view axis. <see cref="Rank"/> (0 to 1, steady for a particle's life) decides which billboards
/// stay when <see cref="BillboardBudget"/> thins a cloud: the lowest ranks stay longest.
/// </summary>
public readonly record struct Billboard(Vector3 Center, float Size, float Rotation, Color Color, float Rank = 0.5f);
