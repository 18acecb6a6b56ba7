using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;

namespace Loft.Engine.Rendering;

/// <summary>
/// Looks along its transform's forward axis and draws the renderables of the layers in
/// <see cref="CullingMask"/> into its <see cref="Rect"/> of the screen, perspective or orthographic.
/// Cameras draw in order of <see cref="Depth"/>, lowest first. Screen points are pixels with the
/// origin at the bottom-left corner, y up (as mouse positions); viewport points are 0..1 of the
/// camera's rectangle. The conversions work headless too, on the host's screen size.
/// </summary>
public sealed class Camera : Component
{
    const int FallbackWidth = 1280, FallbackHeight = 720;

    float fieldOfView = 60f;
    float orthographicSize = 5f;
    float nearClipPlane = 0.3f;
    float farClipPlane = 1000f;
    Rect rect = new(0, 0, 1, 1);

    [NonSerialized]
    GameHost? registeredIn;

    /// <summary>The first enabled camera tagged "MainCamera" in the running host, or null.</summary>
    public static Camera? Main => GameHost.Current is { } host ? MainOf(host) : null;

    internal static Camera? MainOf(GameHost host)
    {
        foreach (var c in host.Registry<Camera>())
            if (c.IsActiveAndEnabled && c.CompareTag(Tags.MainCamera))
                return c;
        return null;
    }

    /// <summary>Every enabled camera of the running host, in the order they were enabled.</summary>
    public static Camera[] AllCameras
    {
        get
        {
            var host = GameHost.Current;
            return host is null ? [] : host.Registry<Camera>().Where(c => c.IsActiveAndEnabled).ToArray();
        }
    }

    public static int AllCamerasCount => AllCameras.Length;

    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees (perspective), between 0 and 180.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set
        {
            if (!float.IsFinite(value) || value <= 0.01f || value >= 179f)
            {
                Log.Error($"Camera '{Name}': field of view {value} must be between 0.01 and 179 degrees; kept {fieldOfView}.");
                return;
            }
            fieldOfView = value;
        }
    }

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                Log.Error($"Camera '{Name}': orthographic size {value} must be positive; kept {orthographicSize}.");
                return;
            }
            orthographicSize = value;
        }
    }

    public float NearClipPlane
    {
        get => nearClipPlane;
        set
        {
            if (!float.IsFinite(value) || value <= 0 || value >= farClipPlane)
            {
                Log.Error($"Camera '{Name}': near clip plane {value} must be positive and below the far plane {farClipPlane}; kept {nearClipPlane}.");
                return;
            }
            nearClipPlane = value;
        }
    }

    public float FarClipPlane
    {
        get => farClipPlane;
        set
        {
            if (!float.IsFinite(value) || value <= nearClipPlane)
            {
                Log.Error($"Camera '{Name}': far clip plane {value} must be beyond the near plane {nearClipPlane}; kept {farClipPlane}.");
                return;
            }
            farClipPlane = value;
        }
    }

    /// <summary>Drawing order among cameras: higher draws later, over lower ones.</summary>
    public float Depth { get; set; }

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Layers this camera draws: bit n set draws layer n. All layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The part of the screen this camera draws into, 0..1 from the bottom-left corner; clipped to the screen.</summary>
    public Rect Rect
    {
        get => rect;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Width) || !float.IsFinite(value.Height))
            {
                Log.Error($"Camera '{Name}': viewport rectangle {value} is not finite; kept {rect}.");
                return;
            }
            var x0 = System.Math.Clamp(value.XMin, 0f, 1f);
            var y0 = System.Math.Clamp(value.YMin, 0f, 1f);
            var x1 = System.Math.Clamp(value.XMax, 0f, 1f);
            var y1 = System.Math.Clamp(value.YMax, 0f, 1f);
            rect = Rect.MinMax(x0, y0, System.Math.Max(x0, x1), System.Math.Max(y0, y1));
        }
    }

    // Screen geometry -----------------------------------------------------------------------

    (int Width, int Height) ScreenSize
    {
        get
        {
            var host = Host ?? GameHost.Current;
            var w = host?.ScreenWidth ?? FallbackWidth;
            var h = host?.ScreenHeight ?? FallbackHeight;
            return (w > 0 ? w : FallbackWidth, h > 0 ? h : FallbackHeight);
        }
    }

    /// <summary>The camera's rectangle in pixels, origin bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = ScreenSize;
            return new Rect(rect.X * w, rect.Y * h, rect.Width * w, rect.Height * h);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width over height of the camera's rectangle.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width > 0 && r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    // Matrices ------------------------------------------------------------------------------

    /// <summary>World space to OpenGL eye space (mirrors z: the eye looks down -z); see <see cref="CameraView"/>.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var rot = Transform.Rotation;
            var p = Transform.Position;
            var r = Vector3.Transform(Vector3.UnitX, rot);
            var u = Vector3.Transform(Vector3.UnitY, rot);
            var f = Vector3.Transform(Vector3.UnitZ, rot);
            return new Matrix4x4(
                r.X, u.X, -f.X, 0,
                r.Y, u.Y, -f.Y, 0,
                r.Z, u.Z, -f.Z, 0,
                -Vector3.Dot(r, p), -Vector3.Dot(u, p), Vector3.Dot(f, p), 1);
        }
    }

    /// <summary>Eye space to OpenGL clip space (depth -1..1), for this camera's aspect.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane, a = Aspect;
            if (Orthographic)
            {
                var s = orthographicSize;
                return new Matrix4x4(
                    1 / (s * a), 0, 0, 0,
                    0, 1 / s, 0, 0,
                    0, 0, -2 / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            var t = 1f / MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2);
            return new Matrix4x4(
                t / a, 0, 0, 0,
                0, t, 0, 0,
                0, 0, (f + n) / (n - f), -1,
                0, 0, 2 * f * n / (n - f), 0);
        }
    }

    // Conversions ---------------------------------------------------------------------------

    /// <summary>A ray from the near plane through a screen point (pixels, bottom-left origin; z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint) => ViewportPointToRay(ScreenToViewportPoint(screenPoint));

    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(new Vector3(screenPoint, 0));

    /// <summary>A ray from the near plane through a viewport point (0..1 of the camera's rectangle; z is ignored).</summary>
    public Ray ViewportPointToRay(Vector3 viewportPoint)
    {
        var local = ViewportToLocal(viewportPoint.X, viewportPoint.Y, nearClipPlane);
        var rot = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(local, rot);
        var dir = Orthographic ? Vector3.UnitZ : local;
        return new Ray(origin, Vector3.Transform(dir, rot));
    }

    /// <summary>
    /// Where a world point shows: x and y in pixels (bottom-left origin), z the distance in front of
    /// the camera along its forward axis (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint) => ViewportToScreenPoint(WorldToViewportPoint(worldPoint));

    /// <summary>Like <see cref="WorldToScreenPoint"/> with x and y in 0..1 of the camera's rectangle.</summary>
    public Vector3 WorldToViewportPoint(Vector3 worldPoint)
    {
        var local = Vector3.Transform(worldPoint - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var (hx, hy) = HalfExtents(local.Z);
        if (hx == 0 || hy == 0)
            return new Vector3(0.5f, 0.5f, local.Z);
        return new Vector3(0.5f + local.X / hx * 0.5f, 0.5f + local.Y / hy * 0.5f, local.Z);
    }

    /// <summary>The world point at a screen point (pixels) and z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint) => ViewportToWorldPoint(ScreenToViewportPoint(screenPoint));

    /// <summary>The world point at a viewport point (0..1) and z units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewportPoint) =>
        Transform.Position + Vector3.Transform(ViewportToLocal(viewportPoint.X, viewportPoint.Y, viewportPoint.Z), Transform.Rotation);

    public Vector3 ScreenToViewportPoint(Vector3 screenPoint)
    {
        var r = PixelRect;
        return new Vector3(
            r.Width > 0 ? (screenPoint.X - r.X) / r.Width : 0.5f,
            r.Height > 0 ? (screenPoint.Y - r.Y) / r.Height : 0.5f,
            screenPoint.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewportPoint)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewportPoint.X * r.Width, r.Y + viewportPoint.Y * r.Height, viewportPoint.Z);
    }

    /// <summary>Camera-local point (x right, y up, z forward) at a viewport point and a depth along forward.</summary>
    Vector3 ViewportToLocal(float vx, float vy, float depth)
    {
        var (hx, hy) = HalfExtents(depth);
        return new Vector3((vx * 2 - 1) * hx, (vy * 2 - 1) * hy, depth);
    }

    /// <summary>Half the width and height of the view at a depth in front of the camera.</summary>
    (float X, float Y) HalfExtents(float depth)
    {
        var hy = Orthographic ? orthographicSize : MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2) * depth;
        return (hy * Aspect, hy);
    }

    /// <summary>The view the renderer draws this frame; viewport in pixels with a top-left origin.</summary>
    internal CameraView GetView()
    {
        var (w, h) = ScreenSize;
        var px = new Rect(rect.X * w, (1 - rect.Y - rect.Height) * h, rect.Width * w, rect.Height * h);
        var clearColor = ClearMode is CameraClearMode.Skybox or CameraClearMode.SolidColor;
        var clearDepth = ClearMode != CameraClearMode.Nothing;
        return new CameraView(WorldToCameraMatrix, ProjectionMatrix, Transform.Position, px, clearColor, clearDepth,
            BackgroundColor, CullingMask, ClearMode == CameraClearMode.Skybox);
    }

    protected internal override void OnEnable()
    {
        registeredIn = Host;
        registeredIn?.Registry<Camera>().Add(this);
    }

    protected internal override void OnDisable()
    {
        registeredIn?.Registry<Camera>().Remove(this);
        registeredIn = null;
    }
}
