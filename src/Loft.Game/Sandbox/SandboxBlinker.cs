/*
 * Start launches Blink by name, and its endless loop recolours the object's shared material and
 * counts each lit phase in blinks, pausing between phases.
 */
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Game.Sandbox;

/// <summary>Blinks the beacon from a routine: half a second lit, half a second dark.</summary>
public sealed class SandboxBlinker : Behaviour
{
    public int blinks;

    protected override void Start() => StartRoutine(nameof(Blink));

    System.Collections.IEnumerator Blink()
    {
        // Fetched once before the loop; the object needs a MeshRenderer with a material, or the
        // routine fails here.
        var material = GetComponent<MeshRenderer>()!.SharedMaterial!;
        while (true)
        {
            material.Emission = new Color(0.9f, 0.15f, 0.1f);
            material.Color = new Color(1f, 0.3f, 0.2f);
            blinks++;
            yield return new WaitForSeconds(0.5f);
            material.Emission = Color.Black;
            material.Color = new Color(0.2f, 0.2f, 0.25f);
            yield return new WaitForSeconds(0.5f);
        }
    }
}
