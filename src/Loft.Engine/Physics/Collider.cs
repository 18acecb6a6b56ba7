using Loft.Engine.Core;

namespace Loft.Engine.Physics;

/// <summary>Base of every collider. A trigger reports entry without a physical response.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
