/*
 * Answers raycasts and supplies physics contacts for a height map. Raycasts go straight to
 * HeightFieldRay and need no chunks. Contacts come from static bodies, one per chunk, held in a
 * row-major array whose entries stay null until a moving body comes near. SyncCustom drives this:
 * it starts over when the map, its resolution, its size or the world differs from what was last
 * recorded, moves existing bodies after a transform change, then lets DemandChunks call Build.
 * Height edits only set flags through OnChanged, and the rebuild waits for the next sync.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Loft.Engine.Math;
using Loft.Engine.Physics;

namespace Loft.Engine.Terrain;

/// <summary>
/// The collider of a terrain. Raycasts are answered by an exact query of the height field (no
/// misses on grid vertices or edges, upper side only). Contacts (bodies resting and driving on
/// the terrain) use Jitter triangle shapes, built in chunks when a body first comes near a chunk
/// and rebuilt for the chunks an edit touched. The height map is <see cref="TerrainData"/>, or
/// that of the <see cref="Terrain"/> on the same object. Triggers are not supported (always solid).
/// </summary>
public sealed class TerrainCollider : Collider
{
    /// <summary>Cells per side of one contact chunk.</summary>
    internal const int ChunkCells = 16;

    TerrainData? terrainData;
    /// <summary>
    /// The map whose Changed event is subscribed; together with builtResolution, builtSize and
    /// owner it records what the chunk arrays were laid out for, so SyncCustom can detect a
    /// mismatch.
    /// </summary>
    [NonSerialized] TerrainData? built;
    [NonSerialized] int builtResolution;
    [NonSerialized] Vector3 builtSize;
    [NonSerialized] int chunksPerSide;
    [NonSerialized] RigidBody?[] bodies = [];
    /// <summary>
    /// Same indexing as bodies. A flag on a chunk with no body costs nothing, since Build reads the
    /// current samples and clears it.
    /// </summary>
    [NonSerialized] bool[] dirty = [];
    [NonSerialized] int seenVersion = -1;
    [NonSerialized] PhysicsWorld? owner;
    [NonSerialized] readonly List<RigidBodyShape> shapeBuffer = new();

    /// <summary>The height map; null means the one of the <see cref="Terrain"/> on this object.</summary>
    public TerrainData? TerrainData
    {
        get => terrainData ?? GetComponent<Terrain>()?.TerrainData;
        set
        {
            // The chunks are not touched here; the next SyncCustom sees that the map differs from
            // built and starts over.
            terrainData = value;
            World?.MarkDirty();
        }
    }

    internal override bool IsCustom => true;

    internal int BuiltChunkCount => bodies.Count(b => b is not null);

    internal override Bounds LocalBounds(Vector3 scale)
    {
        var size = TerrainData?.Size ?? Vector3.Zero;
        return new Bounds(size / 2, size / 2);
    }

    /// <summary>
    /// Adds nothing to the list, because contact shapes are made per chunk in Build and belong to
    /// the chunk bodies.
    /// </summary>
    internal override bool BuildShapes(Vector3 scale, Vector3 framePosition, Quaternion frameRotation, List<RigidBodyShape> into) => false;

    internal override bool RaycastCustom(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var data = TerrainData;
        if (data is null)
            return false;
        // Only the position is taken off, so rotation and scale have no effect, and the direction
        // and returned normal need no conversion.
        var corner = Transform.Position;
        if (!HeightFieldRay.Cast(data, origin - corner, direction, maxDistance, out var distance, out var normal))
            return false;
        hit = new RaycastHit { Point = origin + direction * distance, Normal = normal, Distance = distance, Collider = this };
        return true;
    }

    internal override void SyncCustom(PhysicsWorld world)
    {
        var data = TerrainData;
        if (data != built || data is null || data.HeightmapResolution != builtResolution || data.Size != builtSize || world != owner)
        {
            // Release must come before Reset, which replaces the bodies array and built; otherwise
            // the old bodies would stay in their world and the old subscription would live on.
            ReleaseCustom(world);
            Reset(data, world);
            if (data is null)
                return;
        }
        // All chunk bodies share the terrain's corner as their position, because Build writes
        // vertices relative to that corner. A move therefore needs one new position and no new
        // shapes.
        if (Transform.Version != seenVersion)
        {
            seenVersion = Transform.Version;
            var p = JitterMath.ToJitter(Transform.Position);
            foreach (var b in bodies)
                if (b is not null)
                    b.Position = p;
        }
        DemandChunks(world, data);
    }

    internal override void ReleaseCustom(PhysicsWorld world)
    {
        if (built is not null)
            built.Changed -= OnChanged;
        for (var k = 0; k < bodies.Length; k++)
        {
            // Bodies leave the world they were created in, which is owner and can differ from the
            // world passed in.
            if (bodies[k] is { } b)
                owner?.RemoveBody(b);
            bodies[k] = null;
        }
        // With built null, a later SyncCustom that has a map finds a mismatch and sets everything
        // up again.
        built = null;
        owner = null;
    }

    void Reset(TerrainData? data, PhysicsWorld world)
    {
        built = data;
        owner = world;
        seenVersion = -1;
        if (data is null)
        {
            bodies = [];
            dirty = [];
            return;
        }
        builtResolution = data.HeightmapResolution;
        builtSize = data.Size;
        // Resolution 129 gives 128 / 16 = 8 chunks a side. Resolution 9 gives 8 / 16 = 0, raised
        // to 1, so that single chunk has 8 cells.
        chunksPerSide = System.Math.Max(1, (builtResolution - 1) / ChunkCells);
        bodies = new RigidBody?[chunksPerSide * chunksPerSide];
        dirty = new bool[bodies.Length];
        data.Changed += OnChanged;
    }

    void OnChanged(TerrainRegion region)
    {
        if (built is null || region.Width >= builtResolution)
        {
            // Whole-map writes (and resizes) rebuild whatever is in use.
            Array.Fill(dirty, true);
            World?.MarkDirty();
            return;
        }
        var cells = (builtResolution - 1) / chunksPerSide;
        // Neighbouring chunks share their border samples, hence the step back by one. With 16
        // cells a chunk, an edit starting at sample 16 gives 15 / 16 = 0, which includes chunk 0,
        // whose last column is that sample.
        var c0x = System.Math.Max(0, (region.X - 1) / cells);
        var c0y = System.Math.Max(0, (region.Y - 1) / cells);
        // The last sample of the map divides to one past the last chunk (32 / 16 = 2 with two
        // chunks), so the index is capped.
        var c1x = System.Math.Min(chunksPerSide - 1, region.XMax / cells);
        var c1y = System.Math.Min(chunksPerSide - 1, region.YMax / cells);
        for (var cy = c0y; cy <= c1y; cy++)
            for (var cx = c0x; cx <= c1x; cx++)
                dirty[cy * chunksPerSide + cx] = true;
        World?.MarkDirty();
    }

    /// <summary>Builds the chunks near non-static bodies, and rebuilds built chunks an edit touched.</summary>
    void DemandChunks(PhysicsWorld world, TerrainData data)
    {
        // Edited chunks without a body are skipped and stay flagged until something needs them.
        for (var k = 0; k < bodies.Length; k++)
            if (dirty[k] && bodies[k] is not null)
                Build(world, data, k);
        var corner = Transform.Position;
        var size = data.Size;
        var chunkW = size.X / chunksPerSide;
        var chunkL = size.Z / chunksPerSide;
        // Sleeping bodies rest on chunks that exist already: only the active ones can need new chunks.
        foreach (var body in world.Jitter.RigidBodies.Active)
        {
            if (body.MotionType == MotionType.Static || body.Shapes.Count == 0)
                continue;
            var box = body.Shapes[0].WorldBoundingBox;
            for (var s = 1; s < body.Shapes.Count; s++)
                JBoundingBox.CreateMerged(box, body.Shapes[s].WorldBoundingBox, out box);
            // The margin grows with speed so that ground exists before the body arrives: 1 unit at
            // rest, 2 units at a speed of 20.
            var reach = JitterMath.ToNumerics(body.Velocity).Length() * 0.05f + 1f;
            var min = JitterMath.ToNumerics(box.Min) - corner - new Vector3(reach);
            var max = JitterMath.ToNumerics(box.Max) - corner + new Vector3(reach);
            // There is no test for bodies below the base, so these still bring in the chunks above
            // them.
            if (max.X < 0 || max.Z < 0 || min.X > size.X || min.Z > size.Z || min.Y > size.Y + 1f)
                continue;
            // The box overlaps the terrain by now, so clamping only trims the part that hangs over
            // an edge.
            var c0x = System.Math.Clamp((int)MathF.Floor(min.X / chunkW), 0, chunksPerSide - 1);
            var c1x = System.Math.Clamp((int)MathF.Floor(max.X / chunkW), 0, chunksPerSide - 1);
            var c0y = System.Math.Clamp((int)MathF.Floor(min.Z / chunkL), 0, chunksPerSide - 1);
            var c1y = System.Math.Clamp((int)MathF.Floor(max.Z / chunkL), 0, chunksPerSide - 1);
            for (var cy = c0y; cy <= c1y; cy++)
                for (var cx = c0x; cx <= c1x; cx++)
                    if (bodies[cy * chunksPerSide + cx] is null)
                        Build(world, data, cy * chunksPerSide + cx);
        }
    }

    /// <summary>Builds every contact chunk now (used where a whole terrain is needed at once).</summary>
    internal void BuildAll()
    {
        if (World is not { } world || TerrainData is not { } data)
            return;
        // Syncing first makes the arrays match the current map and world before they are indexed.
        SyncCustom(world);
        for (var k = 0; k < bodies.Length; k++)
            if (bodies[k] is null || dirty[k])
                Build(world, data, k);
    }

    void Build(PhysicsWorld world, TerrainData data, int k)
    {
        dirty[k] = false;
        if (bodies[k] is { } old)
            world.RemoveBody(old);
        bodies[k] = null;
        var cx = k % chunksPerSide;
        var cy = k / chunksPerSide;
        var cells = (builtResolution - 1) / chunksPerSide;
        var side = cells + 1;
        var r = builtResolution;
        var n = r - 1;
        var size = data.Size;
        float cw = size.X / n, cl = size.Z / n;
        var h = data.Samples;
        var vertices = new JVector[side * side];
        for (var j = 0; j < side; j++)
            for (var i = 0; i < side; i++)
            {
                int sx = cx * cells + i, sy = cy * cells + j;
                vertices[j * side + i] = new JVector(sx * cw, h[sy * r + sx] * size.Y, sy * cl);
            }
        var indices = new int[cells * cells * 6];
        var t = 0;
        for (var j = 0; j < cells; j++)
            for (var i = 0; i < cells; i++)
            {
                // The diagonal runs from v00 to v11 as in HeightFieldRay, so contacts and raycasts
                // meet the same surface.
                int v00 = j * side + i, v10 = v00 + 1, v01 = v00 + side, v11 = v01 + 1;
                indices[t++] = v00; indices[t++] = v01; indices[t++] = v11;
                indices[t++] = v00; indices[t++] = v11; indices[t++] = v10;
            }
        var mesh = new TriangleMesh(vertices, indices, ignoreDegenerated: true);
        shapeBuffer.Clear();
        // Counts the mesh's own triangles, not indices.Length / 3, because degenerate ones may
        // have been dropped.
        for (var i = 0; i < mesh.Indices.Length; i++)
            shapeBuffer.Add(new TriangleShape(mesh, i));
        bodies[k] = world.CreateStaticBody(this, Transform.Position, shapeBuffer);
        shapeBuffer.Clear();
    }
}
