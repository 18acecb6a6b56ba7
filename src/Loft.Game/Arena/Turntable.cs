using System.Numerics;
using Loft.Engine.Core;

namespace Loft.Game.Arena;

/// <summary>Turns a display car of the carousel slowly on its stand.</summary>
public sealed class Turntable : Behaviour
{
    public float degreesPerSecond = 20f;

    protected override void Update() => Transform.Rotate(new Vector3(0, degreesPerSecond * Time.DeltaTime, 0));
}
