using System.Numerics;
using Loft.Engine.Core;

namespace Loft.Game.Designer.Demo;

/// <summary>An outline of points kept in a scene as data; nothing reads it at run time.</summary>
public sealed class BlendPolygon : Component
{
    public Vector3[] polygonOutline = [];
}
