/*
 * Update turns a click into a physics ray from the main camera and hands the hit to Select. Select
 * lightens the target's material and remembers the colour to put back. OnPostRender draws three
 * axis lines, then a box around the selection while it is alive.
 */
using System.Numerics;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.UI;

namespace Loft.Game.Sandbox;

/// <summary>Selects what the pointer's ray hits on a click, plays a click, and outlines the selection.</summary>
public sealed class SandboxPointer : Behaviour
{
    public AudioClip? clickSound;
    public AudioSource? source;
    public UiLabel? selectionLabel;
    public SceneObject? selected;
    Material? selectedMaterial;
    Color selectedColor;

    protected override void Update()
    {
        if (!Engine.Input.Input.GetMouseButtonDown(0) || UiRaycast.IsPointerOverControl() || Engine.Gui.Gui.PointerOverControl)
            return;
        var camera = Camera.Main;
        if (camera is null)
            return;
        var ray = camera.ScreenPointToRay(Engine.Input.Input.MousePosition);
        if (!Physics.Raycast(ray, out var hit, 500f))
            return;
        source?.PlayOneShot(clickSound);
        Select(hit.SceneObject, hit.Point);
    }

    public void Select(SceneObject target, Vector3 point)
    {
        // The old tint is undone before the new colour is read; otherwise a second click on the
        // same object would save the lightened colour as its own.
        if (selectedMaterial is not null)
            selectedMaterial.Color = selectedColor;
        selected = target;
        selectedMaterial = target.GetComponent<MeshRenderer>()?.SharedMaterial;
        if (selectedMaterial is not null && target.GetComponent<Rigidbody>() is not null)
        {
            selectedColor = selectedMaterial.Color;
            selectedMaterial.Color = Color.Lerp(selectedColor, Color.White, 0.6f);
        }
        else
        {
            // Without a Rigidbody the target is outlined but not tinted, so nothing is left to
            // restore.
            selectedMaterial = null;
        }
        if (selectionLabel is not null)
            selectionLabel.Text = $"Selected: {target.Name} at ({point.X:0.0}, {point.Y:0.0}, {point.Z:0.0})";
    }

    protected override void OnPostRender()
    {
        var o = new Vector3(-7.5f, 0.02f, -7.5f);
        Lines.Draw(o, o + new Vector3(2, 0, 0), Color.Red);
        Lines.Draw(o, o + new Vector3(0, 2, 0), Color.Green);
        Lines.Draw(o, o + new Vector3(0, 0, 2), Color.Blue);
        if (!selected.IsAlive())
            return;
        var t = selected!.Transform;
        var c = new Vector3[8];
        // Bits 0, 1 and 2 of i pick the x, y and z side of a unit cube enlarged by 8 %: i = 5
        // gives (0.54, -0.54, 0.54) in local space.
        for (var i = 0; i < 8; i++)
            c[i] = t.TransformPoint(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f) * 1.08f);
        foreach (var (a, b) in Edges)
            Lines.Draw(c[a], c[b], Color.Yellow);
    }

    /// <summary>
    /// Each pair differs in one bit of the corner index, so it joins neighbours along one axis.
    /// </summary>
    static readonly (int, int)[] Edges =
        [(0, 1), (2, 3), (4, 5), (6, 7), (0, 2), (1, 3), (4, 6), (5, 7), (0, 4), (1, 5), (2, 6), (3, 7)];
}
