using Loft.Engine.Core;

namespace Loft.Engine.Physics;

/// <summary>A simulated body on the object; its colliders move with it.</summary>
public sealed class Rigidbody : Component
{
}
