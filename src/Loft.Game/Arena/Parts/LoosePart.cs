using Loft.Engine.Core;

namespace Loft.Game.Arena.Parts;

/// <summary>Marks the body of a part that came off a car: what strikes it is no hit on the car, and its marks ride on it.</summary>
public sealed class LoosePart : Behaviour
{
    public PartKind kind;
}
