using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Input;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;

namespace Loft.Game.Designer.Tools;

/// <summary>
/// The designer's free 3D view of the design camera: holding the middle button (or Alt + the left
/// one) and dragging orbits the camera about the ground point that was under the pointer
/// (sideways: round the vertical; down tilts toward the horizon, up looks down more, between <see cref="MinPitch"/>° and
/// <see cref="MaxPitch"/>° below the horizon); the wheel moves it toward the point under the
/// pointer (out again backwards). The camera is the design rig's child, so W A S D and Q E still
/// pan and turn, and the rig keeps its height. Home (or the panel's 3D view toggle) puts the
/// camera back where it sits on the rig, the top-down design view. Clicks edit in either view:
/// the tools cast their rays through whichever pose the camera has.
/// </summary>
public sealed class FreeView(KeloDesigner designer)
{
    public const float DegreesPerPixel = 0.3f;
    public const float MinPitch = 8f;
    public const float MaxPitch = 89f;

    /// <summary>The share of the distance to the point under the pointer that one wheel notch moves.</summary>
    public const float ZoomStep = 0.15f;

    /// <summary>The wheel stops this close to the point under the pointer.</summary>
    public const float NearestZoom = 5f;

    /// <summary>The toggle's tilt into the 3D view, degrees below the horizon.</summary>
    public const float TogglePitch = 40f;

    Vector3? pivot;
    Vector2 last;
    (Vector3 Position, Quaternion Rotation)? designPose;

    /// <summary>The camera has left its place on the rig (orbited, tilted or zoomed).</summary>
    public bool Active { get; private set; }

    /// <summary>An orbit drag is under way this frame (the scene's clicks wait for it to end).</summary>
    public bool Dragging => pivot is not null;

    Transform? CameraTransform => (designer.designCam ?? Camera.Main)?.Transform;

    static bool AltHeld => Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);

    /// <summary>
    /// The frame's view input (design mode, the pointer in the scene or dragging); true while it
    /// takes the pointer, so the tools take no click this frame.
    /// </summary>
    public bool Update(bool pointerOverPanel)
    {
        var cam = CameraTransform;
        if (cam is null)
            return false;
        if (Input.GetKeyDown(KeyCode.Home))
            Reset();
        var pointer = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        var orbitHeld = Input.GetMouseButton(2) || (AltHeld && Input.GetMouseButton(0));
        if (pivot is null && !pointerOverPanel && (Input.GetMouseButtonDown(2) || (AltHeld && Input.GetMouseButtonDown(0))))
        {
            pivot = GroundUnder(pointer);
            last = pointer;
        }
        if (pivot is { } p)
        {
            if (!orbitHeld)
            {
                pivot = null;
                return true;
            }
            var delta = pointer - last;
            last = pointer;
            if (delta != Vector2.Zero)
                Orbit(p, delta.X * DegreesPerPixel, delta.Y * DegreesPerPixel);
            return true;
        }
        var wheel = Input.MouseScrollDelta.Y;
        if (wheel != 0 && !pointerOverPanel && GroundUnder(pointer) is { } target)
            Zoom(target, wheel);
        return AltHeld && Input.GetMouseButton(0);
    }

    /// <summary>Turns the camera about <paramref name="about"/>: <paramref name="yaw"/> degrees round the vertical, <paramref name="tilt"/> more below the horizon (within the limits).</summary>
    public void Orbit(Vector3 about, float yaw, float tilt)
    {
        var cam = CameraTransform!;
        Enter();
        var offset = cam.Position - about;
        var forward = cam.Forward;
        var pitch = MathF.Asin(System.Math.Clamp(-forward.Y, -1f, 1f)) * 180f / MathF.PI;
        var newPitch = System.Math.Clamp(pitch + tilt, MinPitch, MaxPitch);
        var right = Vector3.Normalize(new Vector3(forward.Z, 0, -forward.X) is { } r && r.LengthSquared() > 1e-8f ? r : cam.Right);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f)
            * Quaternion.CreateFromAxisAngle(right, (newPitch - pitch) * MathF.PI / 180f);
        cam.Position = about + Vector3.Transform(offset, turn);
        cam.Rotation = Quaternion.Normalize(turn * cam.Rotation);
    }

    /// <summary>Moves the camera toward <paramref name="target"/> by <see cref="ZoomStep"/> of the way a notch (away for a negative one).</summary>
    public void Zoom(Vector3 target, float notches)
    {
        var cam = CameraTransform!;
        Enter();
        var toward = target - cam.Position;
        var distance = toward.Length();
        if (distance < 1e-3f)
            return;
        var move = System.Math.Clamp(notches * ZoomStep, -1f, 0.9f) * distance;
        move = MathF.Min(move, distance - NearestZoom);
        cam.Position += toward / distance * move;
    }

    /// <summary>The 3D view toggle: tilts the view about the ground point at its centre, or puts the design view back.</summary>
    public void Toggle()
    {
        if (Active)
        {
            Reset();
            return;
        }
        var cam = CameraTransform;
        if (cam is null || designer.Host is not { } host || GroundUnder(new Vector2(host.ScreenWidth / 2f, host.ScreenHeight / 2f)) is not { } centre)
            return;
        var pitch = MathF.Asin(System.Math.Clamp(-cam.Forward.Y, -1f, 1f)) * 180f / MathF.PI;
        Orbit(centre, 0, TogglePitch - pitch);
    }

    /// <summary>Back to the top-down design view: the camera in its place on the rig (Home).</summary>
    public void Reset()
    {
        var cam = CameraTransform;
        if (cam is null || designPose is not { } pose)
            return;
        cam.LocalPosition = pose.Position;
        cam.LocalRotation = pose.Rotation;
        Active = false;
        pivot = null;
    }

    void Enter()
    {
        var cam = CameraTransform!;
        if (!Active)
            designPose = (cam.LocalPosition, cam.LocalRotation);
        Active = true;
    }

    /// <summary>The terrain point under a screen point (pixels, origin bottom-left); the plane y = 0 when the terrain is missed.</summary>
    Vector3? GroundUnder(Vector2 screen)
    {
        var cam = designer.designCam ?? Camera.Main;
        if (cam is null)
            return null;
        var ray = cam.ScreenPointToRay(screen);
        if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, designer.roadMask))
            return hit.Point;
        if (ray.Direction.Y >= -1e-4f)
            return null;
        return ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
    }
}
