using System.Numerics;
using System.Runtime.InteropServices;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Rendering;

namespace Loft.Game.Arena.Replay;

/// <summary>
/// Draws a playing recording for the cameras that see its layer: every recorded draw at its
/// recorded world matrix (moved part of the way to the next frame's), the body meshes on copies of
/// their own carrying the recorded vertices, and the particles moved on from their recorded place
/// by their velocity. Registered with the host's renderables only while it shows something.
/// </summary>
public sealed class ReplayView : Component, IRenderable
{
    /// <summary>The layer the replay is drawn on; only the replay camera sees it.</summary>
    public const int LayerNumber = 30;

    public const string LayerName = "Replay";

    [NonSerialized] ReplayPlayback? playback;
    [NonSerialized] ReplayAssets? assets;
    [NonSerialized] GameHost? registeredIn;
    [NonSerialized] readonly Dictionary<int, BodyCopy> bodies = new();

    sealed class BodyCopy
    {
        public required Mesh Mesh;
        public int ShownFrame = -1;
        public bool Between;
    }

    int IRenderable.Layer => SceneObject.Layer;

    internal bool IsShowing => playback is not null;

    /// <summary>The mesh drawn for a recorded body mesh now (a copy carrying the recorded vertices), or null.</summary>
    internal Mesh? BodyMeshOf(int meshId) => bodies.TryGetValue(meshId, out var copy) ? copy.Mesh : null;

    internal void Show(ReplayPlayback source, ReplayAssets table)
    {
        playback = source;
        assets = table;
        bodies.Clear();
        Refresh();
        Register();
    }

    internal void Hide()
    {
        playback = null;
        assets = null;
        bodies.Clear();
        Unregister();
    }

    /// <summary>Brings the body meshes to the playback's moment; called once a frame after the playback moved.</summary>
    internal void Refresh()
    {
        if (playback is null || assets is null)
            return;
        foreach (var (id, vertices) in playback.State.Meshes)
        {
            if (!bodies.TryGetValue(id, out var copy))
            {
                if (assets.Get<Mesh>(id) is not { } recorded)
                    continue;
                var mesh = recorded.Copy();
                mesh.IsDynamic = true;
                bodies[id] = copy = new BodyCopy { Mesh = mesh };
            }
            var between = playback.HasNext && HasRun(playback.Next, id);
            if (copy.ShownFrame == playback.FrameIndex && !between && !copy.Between)
                continue;
            var shown = copy.Mesh.Vertices;
            if (shown.Length != vertices.Length)
                copy.Mesh.Vertices = shown = new Vector3[vertices.Length];
            vertices.CopyTo(shown, 0);
            if (between)
                Blend(playback.Next, id, shown, playback.Alpha);
            copy.ShownFrame = playback.FrameIndex;
            copy.Between = between;
            copy.Mesh.MarkChanged();
            copy.Mesh.RecalculateNormals();
        }
    }

    static bool HasRun(ReplayFrame frame, int mesh)
    {
        foreach (var run in frame.Runs)
            if (run.Mesh == mesh)
                return true;
        return false;
    }

    /// <summary>Moves the vertices that the next frame moves part of the way there: a dent forms over the frame.</summary>
    static void Blend(ReplayFrame next, int mesh, Vector3[] shown, float t)
    {
        foreach (var slice in next.EnumerateRuns())
        {
            if (slice.Run.Mesh != mesh)
                continue;
            if (slice.Run.Dense)
            {
                if (slice.Positions.Length == shown.Length)
                    for (var i = 0; i < shown.Length; i++)
                        shown[i] = Vector3.Lerp(shown[i], slice.Positions[i], t);
                continue;
            }
            for (var k = 0; k < slice.Indices.Length; k++)
                if ((uint)slice.Indices[k] < (uint)shown.Length)
                    shown[slice.Indices[k]] = Vector3.Lerp(shown[slice.Indices[k]], slice.Positions[k], t);
        }
    }

    void IRenderable.Collect(RenderQueue queue, in CameraView view)
    {
        if (playback is null || assets is null)
            return;
        var alpha = playback.Alpha;
        foreach (var (track, draws) in playback.State.Tracks)
        {
            for (var k = 0; k < draws.Length; k++)
            {
                var d = draws[k];
                var mesh = BodyMeshOf(d.Mesh) ?? assets.Get<Mesh>(d.Mesh);
                if (mesh is null)
                    continue;
                var material = assets.Get<Material>(d.Material) ?? Primitives.DefaultMaterial;
                var model = alpha > 0 && playback.TryNextModel(track, k, out var then) ? Affine.Lerp(d.Model, then, alpha) : d.Model.ToMatrix();
                queue.AddMesh(mesh, material, model, d.SortingOrder);
            }
        }
        var since = playback.SecondsSinceFrame;
        var particles = CollectionsMarshal.AsSpan(playback.State.Particles);
        var at = 0;
        foreach (var group in playback.State.Groups)
        {
            var items = queue.AddBillboards(assets.Get<Texture>(group.Texture), group.Blend, group.SortingOrder).Items;
            var index = 0;
            foreach (ref readonly var packed in particles.Slice(at, group.Count))
            {
                var p = packed.At(since);
                // Ranks spread evenly over the group (golden-ratio steps), so a fill budget thins the
                // replayed cloud evenly instead of dropping all of it at once.
                items.Add(new Billboard(p.Center, p.Size, p.Rotation, p.Color, index++ * 0.618034f % 1f));
            }
            at += group.Count;
        }
    }

    void Register()
    {
        if (registeredIn is not null || Host is not { } host)
            return;
        registeredIn = host;
        host.Registry<IRenderable>().Add(this);
    }

    void Unregister()
    {
        registeredIn?.Registry<IRenderable>().Remove(this);
        registeredIn = null;
    }

    protected override void OnDisable() => Unregister();

    protected override void OnEnable()
    {
        if (playback is not null)
            Register();
    }
}
