using System.Numerics;
using Loft.Engine.Math;

namespace Loft.Engine.Rendering;

/// <summary>A world-space line segment.</summary>
public readonly record struct LineSegment(Vector3 From, Vector3 To, Color Color);
