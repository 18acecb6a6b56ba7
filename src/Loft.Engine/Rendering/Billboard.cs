using System.Numerics;
using Loft.Engine.Math;

namespace Loft.Engine.Rendering;

/// <summary>A camera-facing quad (particles): centre, size in world units, rotation in radians around the view axis.</summary>
public readonly record struct Billboard(Vector3 Center, float Size, float Rotation, Color Color);
