using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Particles;
using Loft.Engine.Rendering;

namespace Loft.Game.Arena.Replay;

/// <summary>
/// Records what a camera shows, at the end of every frame in which game time moved, into a
/// <see cref="ReplayBuffer"/>: the draws of every renderer it sees (mesh, material, world matrix;
/// only what changed since the frame before), the vertices of body meshes that deform (only the
/// ones that moved), every particle on show, and the one-shot sounds started. The camera's own
/// children (a held gun) are left out. Nothing is simulated again to play it back.
/// </summary>
public sealed class ReplayRecorder : Behaviour
{
    /// <summary>Particles kept per frame; more are left out of the recording (not the game).</summary>
    public const int MaxParticlesPerFrame = 16384;

    /// <summary>Renderers followed at once; more are not recorded.</summary>
    public const int MaxTracks = 8192;

    /// <summary>Vertices of deforming meshes followed, all meshes together.</summary>
    public const int MaxBodyVertices = 1 << 18;

    /// <summary>
    /// What the recording holds beyond its ring in a heavy arena bout stays within this: the state of
    /// what is on show at the window's start and now (draws, body vertices), the frame being
    /// recorded and the frame table. It grows with what is on show, never with the length of the
    /// bout; <see cref="MaxTracks"/> and <see cref="MaxBodyVertices"/> cap it in any scene.
    /// </summary>
    public const long StateAllowance = 1 << 20;

    /// <summary>The camera whose view is recorded; null records the main camera's.</summary>
    public Camera? viewCamera;

    public float windowSeconds = 8f;
    public int capacityBytes = ReplayBuffer.DefaultCapacity;

    /// <summary>While false nothing is stored (the sounds started meanwhile are not kept either).</summary>
    public bool recording = true;

    /// <summary>Layers never recorded, as a mask (the UI, the replay's own view).</summary>
    public int ignoredLayers;

    public AudioClip[] ignoredClips = [];
    public AudioSource[] ignoredSources = [];

    [NonSerialized] ReplayBuffer? buffer;
    [NonSerialized] readonly ReplayFrame frame = new();
    [NonSerialized] readonly RenderQueue scratch = new();
    [NonSerialized] readonly List<DrawnParticle> drawn = new();
    [NonSerialized] readonly List<AudioClip> clips = new();
    [NonSerialized] List<Seen> mirror = new(), spare = new();
    [NonSerialized] readonly Dictionary<Mesh, Body> bodies = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] readonly Dictionary<AudioSource, long> oneShotsSeen = new(ReferenceEqualityComparer.Instance);
    static readonly WaitForEndOfFrame FrameEnd = new();
    [NonSerialized] Routine? loop;
    [NonSerialized] int nextTrack, trackCount, stamp, bodyVertices;
    [NonSerialized] int pruneSourcesAbove = 64;
    [NonSerialized] double clock;
    [NonSerialized] bool warnedTracks, warnedBodies;

    readonly record struct Seen(IRenderable Renderable, Track? Track);

    sealed class Track
    {
        public required int Id;
        public Transform? Transform;
        public MeshFilter? Filter;
        public int TransformVersion = -1, DrawnVersion = -1, Count;
        public bool Excluded, Shown;
        public ReplayFrame.Draw[] Draws = [];
        public Mesh?[] Meshes = [];
        public Material?[] Materials = [];
    }

    sealed class Body
    {
        public required int Id;
        public required Vector3[] Last;
        public int Version, Stamp;
    }

    internal ReplayBuffer Buffer => buffer ??= new ReplayBuffer(windowSeconds, capacityBytes);

    /// <summary>Recorded seconds of the last frame stored (0 after a <see cref="Clear"/>).</summary>
    internal double Clock => clock;

    /// <summary>True when there is at least one recorded frame to play.</summary>
    public bool HasRecording => Buffer.Count > 0;

    /// <summary>Stopwatch ticks spent recording, and the frames recorded, since the recorder was made.</summary>
    public long CaptureTicks { get; private set; }

    public int FramesRecorded { get; private set; }

    /// <summary>
    /// Memory the recording holds: the buffer (ring, frame table, tail state, assets), the frame being
    /// recorded, and what the recorder keeps of the last frame (about 200 bytes an object on show
    /// plus a copy of each deforming mesh's vertices).
    /// </summary>
    public long AllocatedBytes
    {
        get
        {
            long bytes = Buffer.AllocatedBytes + frame.AllocatedBytes + drawn.Capacity * 48L;
            bytes += (mirror.Capacity + spare.Capacity) * 16L;
            foreach (var seen in mirror)
                if (seen.Track is { } track)
                    bytes += 200 + track.Draws.Length * 76L;
            foreach (var body in bodies.Values)
                bytes += 48 + body.Last.Length * 12L;
            return bytes;
        }
    }

    protected override void OnEnable()
    {
        if (loop is not { IsRunning: true })
            loop = StartRoutine(RecordAtFrameEnd());
    }

    System.Collections.IEnumerator RecordAtFrameEnd()
    {
        while (true)
        {
            yield return FrameEnd;
            if (IsActiveAndEnabled)
                Record();
        }
    }

    /// <summary>Forgets the recording: the next frame recorded starts a new one.</summary>
    public void Clear()
    {
        Buffer.Clear();
        mirror.Clear();
        trackCount = 0;
        bodies.Clear();
        bodyVertices = 0;
        clock = 0;
    }

    /// <summary>Records the frame now (the recorder does this itself at the end of each frame).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Record()
    {
        var started = Stopwatch.GetTimestamp();
        var camera = viewCamera.IsAlive() ? viewCamera : Camera.Main;
        var store = recording && Time.DeltaTime > 0 && camera is not null && !Buffer.Locked;
        if (store)
        {
            frame.Clear();
            clock += Time.DeltaTime;
            frame.Time = clock;
            stamp++;
            CaptureView(camera!);
        }
        CaptureSounds(store);
        if (store)
        {
            if (!Buffer.Append(frame))
            {
                Log.Warning($"Replay: a frame of {frame.Particles.Count} particles and {frame.Changes.Count} changes does not fit the {Buffer.Capacity >> 20} MB recording; the recording starts over.");
                Clear();
            }
            FramesRecorded++;
        }
        CaptureTicks += Stopwatch.GetTimestamp() - started;
    }

    /// <summary>
    /// Walks the host's renderables beside the list of them made last frame. The registry keeps its
    /// order: what is gone has left a gap and what is new comes at the end, so one pass over both
    /// pairs each renderable with what was recorded of it, without a look-up.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void CaptureView(Camera camera)
    {
        var mask = camera.CullingMask & ~ignoredLayers;
        var viewer = camera.Transform;
        var renderables = Host!.Registry<IRenderable>();
        var before = mirror;
        mirror = spare;
        spare = before;
        mirror.Clear();
        var j = 0;
        foreach (var r in renderables)
        {
            Track? track = null;
            while (j < before.Count)
            {
                var seen = before[j++];
                if (ReferenceEquals(seen.Renderable, r))
                {
                    track = seen.Track;
                    break;
                }
                Drop(seen.Track);
            }
            // Most particle systems on show are spent sparks: nothing to follow.
            // Renderers first: their layer without an interface call.
            var layer = r is MeshRenderer renderer ? renderer.Layer : r.Layer;
            if ((mask & (1 << layer)) == 0 || r is ParticleSystem { ParticleCount: 0 })
            {
                Drop(track);
                track = null;
            }
            else
            {
                track ??= NewTrack(r);
                if (track is not null)
                    Capture(r, track, viewer);
            }
            mirror.Add(new Seen(r, track));
        }
        while (j < before.Count)
            Drop(before[j++].Track);
        before.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Capture(IRenderable r, Track track, Transform viewer)
    {
        // A parent change or a move bumps the version: only then can the answer change.
        if (track.Transform is { } t && t.Version != track.TransformVersion)
        {
            track.TransformVersion = t.Version;
            track.Excluded = t == viewer || t.IsChildOf(viewer);
        }
        if (r is not ParticleSystem ps)
            CaptureDraws(r, track);
        else if (!track.Excluded)
            CaptureParticles(ps);
    }

    Track? NewTrack(IRenderable r)
    {
        if (trackCount >= MaxTracks)
        {
            if (!warnedTracks)
                Log.Warning($"Replay: more than {MaxTracks} things on show; the rest are not recorded.");
            warnedTracks = true;
            return null;
        }
        trackCount++;
        return new Track { Id = nextTrack++, Transform = (r as Component)?.Transform };
    }

    /// <summary>A renderable no longer followed: gone from the recording if it was drawn.</summary>
    void Drop(Track? track)
    {
        if (track is null)
            return;
        trackCount--;
        if (track.Shown)
            frame.Changes.Add(new ReplayFrame.Change(track.Id, ReplayFrame.ChangeKind.Gone, 0, default));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void CaptureDraws(IRenderable r, Track track)
    {
        if (track.Excluded)
        {
            if (track.Shown)
                frame.Changes.Add(new ReplayFrame.Change(track.Id, ReplayFrame.ChangeKind.Gone, 0, default));
            track.Shown = false;
            return;
        }
        if (StillAsDrawn(r, track))
            return;
        scratch.Meshes.Clear();
        r.Collect(scratch, default);
        track.DrawnVersion = track.Transform?.Version ?? -1;
        var draws = CollectionsMarshal.AsSpan(scratch.Meshes);
        foreach (ref readonly var d in draws)
            if (d.Mesh.IsDynamic)
                CaptureBody(d.Mesh);
        var poseOnly = false;
        if (track.Shown && Unchanged(track, draws, out poseOnly))
            return;
        if (poseOnly)
        {
            var pose = new Affine(draws[0].Model);
            frame.Changes.Add(new ReplayFrame.Change(track.Id, ReplayFrame.ChangeKind.Pose, 0, pose));
            for (var k = 0; k < track.Count; k++)
                track.Draws[k] = track.Draws[k] with { Model = pose };
            return;
        }
        if (track.Draws.Length < draws.Length)
        {
            track.Draws = new ReplayFrame.Draw[draws.Length];
            track.Meshes = new Mesh?[draws.Length];
            track.Materials = new Material?[draws.Length];
        }
        track.Count = draws.Length;
        track.Shown = true;
        frame.Changes.Add(new ReplayFrame.Change(track.Id, ReplayFrame.ChangeKind.Draws, draws.Length, default));
        var assets = Buffer.Assets;
        for (var k = 0; k < draws.Length; k++)
        {
            var d = draws[k];
            var recorded = new ReplayFrame.Draw(assets.IdOf(d.Mesh), assets.IdOf(d.Material), d.SortingOrder, new Affine(d.Model));
            track.Draws[k] = recorded;
            track.Meshes[k] = d.Mesh;
            track.Materials[k] = d.Material;
            frame.Draws.Add(recorded);
        }
    }

    /// <summary>
    /// The quick look at a renderer that did not move: same mesh, material and sorting order as
    /// recorded, so nothing to record but the body mesh's vertices. Every sixteenth frame (staggered)
    /// the renderer is looked at in full all the same, for what this does not see (a longer material list).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool StillAsDrawn(IRenderable r, Track track)
    {
        if (r is not MeshRenderer renderer || !track.Shown || track.Count != 1 || ((stamp + track.Id) & 15) == 0)
            return false;
        if (track.Transform!.Version != track.DrawnVersion || renderer.SortingOrder != track.Draws[0].SortingOrder ||
            !ReferenceEquals(renderer.SharedMaterial, track.Materials[0]))
            return false;
        if (!track.Filter.IsAlive() || track.Filter!.SceneObject != renderer.SceneObject)
            track.Filter = renderer.GetComponent<MeshFilter>();
        var mesh = track.Filter?.SharedMesh;
        if (!ReferenceEquals(mesh, track.Meshes[0]))
            return false;
        if (mesh!.IsDynamic)
            CaptureBody(mesh);
        return true;
    }

    /// <summary>True when the draws are as recorded; else <paramref name="poseOnly"/> when only one shared world matrix moved.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool Unchanged(Track track, ReadOnlySpan<MeshDraw> draws, out bool poseOnly)
    {
        poseOnly = false;
        if (draws.Length != track.Count)
            return false;
        var moved = false;
        var shared = true;
        for (var k = 0; k < draws.Length; k++)
        {
            ref readonly var d = ref draws[k];
            if (!ReferenceEquals(d.Mesh, track.Meshes[k]) || !ReferenceEquals(d.Material, track.Materials[k]) || d.SortingOrder != track.Draws[k].SortingOrder)
                return false;
            if (new Affine(d.Model) != track.Draws[k].Model)
                moved = true;
            if (k > 0 && d.Model != draws[0].Model)
                shared = false;
        }
        poseOnly = moved && shared;
        return !moved;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void CaptureBody(Mesh mesh)
    {
        var vertices = mesh.Vertices;
        if (!bodies.TryGetValue(mesh, out var body))
        {
            if (bodyVertices + vertices.Length > MaxBodyVertices)
            {
                if (!warnedBodies)
                    Log.Warning($"Replay: deforming meshes of more than {MaxBodyVertices} vertices; '{mesh.Name}' is shown as it is now.");
                warnedBodies = true;
                return;
            }
            body = new Body { Id = Buffer.Assets.IdOf(mesh), Last = (Vector3[])vertices.Clone(), Version = mesh.Version, Stamp = stamp };
            bodies.Add(mesh, body);
            bodyVertices += vertices.Length;
            AddDense(body.Id, vertices);
            return;
        }
        if (body.Stamp == stamp || body.Version == mesh.Version)
            return;
        body.Stamp = stamp;
        body.Version = mesh.Version;
        if (vertices.Length != body.Last.Length)
        {
            bodyVertices += vertices.Length - body.Last.Length;
            body.Last = (Vector3[])vertices.Clone();
            AddDense(body.Id, vertices);
            return;
        }
        var indexAt = frame.Indices.Count;
        var positionAt = frame.Positions.Count;
        var last = body.Last;
        for (var i = 0; i < vertices.Length; i++)
        {
            if (vertices[i] == last[i])
                continue;
            last[i] = vertices[i];
            frame.Indices.Add(i);
            frame.Positions.Add(vertices[i]);
        }
        var moved = frame.Positions.Count - positionAt;
        if (moved == 0)
            return;
        // An index and a position cost 16 bytes, a position alone 12: past three quarters, send them all.
        if (moved * 4 > vertices.Length * 3)
        {
            frame.Indices.RemoveRange(indexAt, moved);
            frame.Positions.RemoveRange(positionAt, moved);
            AddDense(body.Id, vertices);
            return;
        }
        frame.Runs.Add(new ReplayFrame.VertexRun(body.Id, moved, Dense: false));
    }

    void AddDense(int id, Vector3[] vertices)
    {
        frame.Runs.Add(new ReplayFrame.VertexRun(id, vertices.Length, Dense: true));
        frame.Positions.AddRange(vertices);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void CaptureParticles(ParticleSystem ps)
    {
        var look = ps.Renderer;
        if (!look.Enabled || ps.ParticleCount == 0)
            return;
        drawn.Clear();
        var n = System.Math.Min(ps.GetDrawnParticles(drawn), MaxParticlesPerFrame - frame.Particles.Count);
        if (n <= 0)
            return;
        frame.Groups.Add(new ReplayFrame.ParticleGroup(Buffer.Assets.IdOf(look.Texture), look.Blend, look.SortingOrder, n));
        for (var k = 0; k < n; k++)
            frame.Particles.Add(new PackedParticle(drawn[k]));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void CaptureSounds(bool store)
    {
        foreach (var source in Host!.Registry<AudioSource>())
        {
            var started = source.OneShotsStarted;
            if (!oneShotsSeen.TryGetValue(source, out var seen))
            {
                oneShotsSeen[source] = started;
                continue;
            }
            if (started == seen)
                continue;
            oneShotsSeen[source] = started;
            if (!store || Array.IndexOf(ignoredSources, source) >= 0)
                continue;
            // The newest one-shots are last; a source keeps a bounded number of them.
            clips.Clear();
            clips.AddRange(source.OneShotClips);
            var fresh = (int)System.Math.Min(started - seen, clips.Count);
            var volume = source.Mute ? 0f : source.Volume;
            for (var k = clips.Count - fresh; k < clips.Count; k++)
                if (Array.IndexOf(ignoredClips, clips[k]) < 0)
                    frame.Sounds.Add(new ReplayFrame.Sound(Buffer.Assets.IdOf(clips[k]), volume));
        }
        // Sources come and go (loop objects): forget the gone ones now and then.
        if (oneShotsSeen.Count > pruneSourcesAbove)
        {
            foreach (var source in oneShotsSeen.Keys.Where(s => !s.IsAlive()).ToList())
                oneShotsSeen.Remove(source);
            pruneSourcesAbove = System.Math.Max(64, oneShotsSeen.Count * 2);
        }
    }
}
