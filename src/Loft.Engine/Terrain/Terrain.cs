using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Engine.Terrain;

/// <summary>
/// A height-map terrain: its corner is at the object's position (rotation and scale of the
/// transform are not used), its shape comes from <see cref="TerrainData"/>. It is drawn as
/// chunked meshes coloured by height and slope (grass low, rock on steep slopes, snow high);
/// after an edit only the chunks that hold touched samples are rebuilt, when the terrain is next
/// drawn or its <see cref="ChunkMeshes"/> are read. Far chunks are drawn with fewer samples
/// (<see cref="TerrainChunkLod"/>): the coarsest level whose error stays within
/// <see cref="MaxErrorPixels"/> on screen, with skirts that close the seams between levels. Pair it with a <see cref="TerrainCollider"/>
/// for raycasts and contacts. The first enabled terrain of a host is <see cref="Active"/>.
/// </summary>
public sealed class Terrain : Component, IRenderable
{
    /// <summary>
    /// The most a far chunk's coarser level may stray from the full surface on screen, in pixels.
    /// Below the general bound of <see cref="MeshDetail.MaxErrorPixels"/>: roads and lots lie just
    /// over the ground, and a coarser ground pokes through them sooner than it shows at its edges.
    /// </summary>
    public const float MaxErrorPixels = 0.5f;

    /// <summary>Cells per side of one mesh chunk.</summary>
    public const int ChunkCells = 32;

    static readonly Color Grass = new(0.32f, 0.55f, 0.22f);
    static readonly Color Meadow = new(0.52f, 0.60f, 0.30f);
    static readonly Color Rock = new(0.47f, 0.43f, 0.39f);
    static readonly Color Snow = new(0.95f, 0.96f, 0.98f);

    TerrainData? terrainData;
    [NonSerialized] TerrainData? subscribed;
    [NonSerialized] Mesh[] chunks = [];
    [NonSerialized] bool[] chunkDirty = [];
    // Drawn levels per chunk, made when first drawn and dropped when the chunk is rebuilt.
    [NonSerialized] TerrainChunkLod?[] lods = [];
    [NonSerialized] int chunksPerSide;
    [NonSerialized] int builtResolution;
    [NonSerialized] bool anyDirty;

    /// <summary>The first enabled terrain of the current host, or null.</summary>
    public static Terrain? Active
    {
        get
        {
            var host = GameHost.Current;
            if (host is null)
                return null;
            var list = host.Registry<Terrain>();
            return list.Count > 0 ? list[0] : null;
        }
    }

    /// <summary>Every enabled terrain of the current host.</summary>
    public static IReadOnlyList<Terrain> ActiveTerrains => GameHost.Current?.Registry<Terrain>() ?? (IReadOnlyList<Terrain>)[];

    public TerrainData? TerrainData
    {
        get => terrainData;
        set
        {
            terrainData = value;
            if (IsActiveAndEnabled)
                Subscribe();
        }
    }

    /// <summary>Surface look; vertex colours carry the height and slope colouring, so keep it white to see them.</summary>
    public Material Material { get; set; } = new("Terrain") { Lit = true };

    public int Layer => SceneObject.Layer;

    /// <summary>The world position of the terrain's corner (sample 0, 0 at height 0).</summary>
    public Vector3 GetPosition() => Transform.Position;

    /// <summary>Height of the surface above the terrain's base at a world point's x and z (0 outside the terrain).</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        if (terrainData is null || !MathUtil.IsFinite(worldPosition))
            return 0f;
        var local = worldPosition - Transform.Position;
        var size = terrainData.Size;
        return terrainData.GetInterpolatedHeight(local.X / size.X, local.Z / size.Z);
    }

    /// <summary>The world height of the surface at a world point's x and z: the terrain's base plus <see cref="SampleHeight"/>.</summary>
    public float SampleWorldHeight(Vector3 worldPosition) => Transform.Position.Y + SampleHeight(worldPosition);

    /// <summary>The chunk meshes in the terrain's frame (corner at the origin), brought up to date with the height map.</summary>
    public IReadOnlyList<Mesh> ChunkMeshes
    {
        get
        {
            RefreshMeshes();
            return chunks;
        }
    }

    protected internal override void OnEnable()
    {
        Host?.Registry<Terrain>().Add(this);
        Host?.Registry<IRenderable>().Add(this);
        Subscribe();
    }

    protected internal override void OnDisable()
    {
        Host?.Registry<Terrain>().Remove(this);
        Host?.Registry<IRenderable>().Remove(this);
        Unsubscribe();
    }

    public void Collect(RenderQueue queue, in CameraView view)
    {
        if (terrainData is null)
            return;
        RefreshMeshes();
        var model = Matrix4x4.CreateTranslation(Transform.Position);
        var levels = ChooseLevels(view);
        var n = chunksPerSide;
        for (var k = 0; k < chunks.Length; k++)
        {
            int cx = k % n, cy = k / n, level = levels[k];
            // Skirts only where a neighbour is drawn at another level.
            var skirts = (cx > 0 && levels[k - 1] != level) || (cx < n - 1 && levels[k + 1] != level)
                || (cy > 0 && levels[k - n] != level) || (cy < n - 1 && levels[k + n] != level);
            queue.AddMesh(lods[k]!.Level(level, skirts), Material, model);
        }
    }

    [NonSerialized] int[] chosen = [];

    int[] ChooseLevels(in CameraView view)
    {
        if (chosen.Length != chunks.Length)
            chosen = new int[chunks.Length];
        var pixels = new PixelScale(view);
        var position = Transform.Position;
        for (var k = 0; k < chunks.Length; k++)
        {
            var b = chunks[k].Bounds;
            chosen[k] = (lods[k] ??= BuildLod(k)).Choose(pixels.PixelsPerUnit(b.Center + position, b.Extents.Length()), MaxErrorPixels);
        }
        return chosen;
    }

    TerrainChunkLod BuildLod(int k)
    {
        int cx = k % chunksPerSide, cy = k / chunksPerSide, last = chunksPerSide - 1;
        var inner = TerrainChunkLod.Edges.None;
        if (cx > 0) inner |= TerrainChunkLod.Edges.MinX;
        if (cx < last) inner |= TerrainChunkLod.Edges.MaxX;
        if (cy > 0) inner |= TerrainChunkLod.Edges.MinZ;
        if (cy < last) inner |= TerrainChunkLod.Edges.MaxZ;
        return TerrainChunkLod.Build(chunks[k], CellsPerChunk(terrainData!), inner);
    }

    /// <summary>The level each chunk would be drawn at from <paramref name="view"/> (0 is full detail), for tests and tools.</summary>
    internal int[] ChosenLevels(in CameraView view)
    {
        RefreshMeshes();
        return (int[])ChooseLevels(view).Clone();
    }

    /// <summary>The drawn levels of chunk <paramref name="k"/> as they stand (null until drawn or after a rebuild), for tests.</summary>
    internal TerrainChunkLod? LodOf(int k) => k < lods.Length ? lods[k] : null;

    void Subscribe()
    {
        if (subscribed == terrainData)
            return;
        Unsubscribe();
        subscribed = terrainData;
        if (subscribed is not null)
            subscribed.Changed += OnChanged;
        builtResolution = 0;
    }

    void Unsubscribe()
    {
        if (subscribed is not null)
            subscribed.Changed -= OnChanged;
        subscribed = null;
    }

    void OnChanged(TerrainRegion region)
    {
        if (terrainData is null || builtResolution != terrainData.HeightmapResolution)
            return;
        // Normals read one sample further, so a chunk next to the edit changes too.
        var c0x = System.Math.Max(0, (region.X - 1) / ChunkCells);
        var c0y = System.Math.Max(0, (region.Y - 1) / ChunkCells);
        var c1x = System.Math.Min(chunksPerSide - 1, region.XMax / ChunkCells);
        var c1y = System.Math.Min(chunksPerSide - 1, region.YMax / ChunkCells);
        for (var cy = c0y; cy <= c1y; cy++)
            for (var cx = c0x; cx <= c1x; cx++)
                chunkDirty[cy * chunksPerSide + cx] = true;
        anyDirty = true;
    }

    /// <summary>Builds the chunk meshes on first use and rebuilds the chunks an edit touched.</summary>
    internal void RefreshMeshes()
    {
        var data = terrainData;
        if (data is null)
        {
            chunks = [];
            lods = [];
            return;
        }
        if (subscribed != data)
            Subscribe();
        if (builtResolution != data.HeightmapResolution)
        {
            builtResolution = data.HeightmapResolution;
            chunksPerSide = System.Math.Max(1, (builtResolution - 1) / ChunkCells);
            chunks = new Mesh[chunksPerSide * chunksPerSide];
            chunkDirty = new bool[chunks.Length];
            lods = new TerrainChunkLod?[chunks.Length];
            for (var cy = 0; cy < chunksPerSide; cy++)
                for (var cx = 0; cx < chunksPerSide; cx++)
                    chunks[cy * chunksPerSide + cx] = CreateChunk(data, cx, cy);
            anyDirty = false;
            return;
        }
        if (!anyDirty)
            return;
        anyDirty = false;
        for (var k = 0; k < chunks.Length; k++)
        {
            if (!chunkDirty[k])
                continue;
            chunkDirty[k] = false;
            lods[k] = null;
            FillChunk(data, chunks[k], k % chunksPerSide, k / chunksPerSide);
        }
    }

    int CellsPerChunk(TerrainData data) => (data.HeightmapResolution - 1) / chunksPerSide;

    Mesh CreateChunk(TerrainData data, int cx, int cy)
    {
        var cells = CellsPerChunk(data);
        var side = cells + 1;
        var mesh = new Mesh($"Terrain chunk {cx},{cy}");
        mesh.Vertices = new Vector3[side * side];
        var tris = new int[cells * cells * 6];
        var t = 0;
        for (var j = 0; j < cells; j++)
            for (var i = 0; i < cells; i++)
            {
                int v00 = j * side + i, v10 = v00 + 1, v01 = v00 + side, v11 = v01 + 1;
                // The same split as the height map's triangles, clockwise seen from above.
                tris[t++] = v00; tris[t++] = v01; tris[t++] = v11;
                tris[t++] = v00; tris[t++] = v11; tris[t++] = v10;
            }
        mesh.Triangles = tris;
        FillChunk(data, mesh, cx, cy);
        return mesh;
    }

    void FillChunk(TerrainData data, Mesh mesh, int cx, int cy)
    {
        var cells = CellsPerChunk(data);
        var side = cells + 1;
        var r = data.HeightmapResolution;
        var n = r - 1;
        var size = data.Size;
        float cw = size.X / n, cl = size.Z / n;
        var h = data.Samples;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals.Length == vertices.Length ? mesh.Normals : new Vector3[vertices.Length];
        var colors = mesh.Colors.Length == vertices.Length ? mesh.Colors : new Color[vertices.Length];
        int x0 = cx * cells, y0 = cy * cells;
        for (var j = 0; j < side; j++)
        {
            var sy = y0 + j;
            for (var i = 0; i < side; i++)
            {
                var sx = x0 + i;
                var height = h[sy * r + sx];
                var k = j * side + i;
                vertices[k] = new Vector3(sx * cw, height * size.Y, sy * cl);
                // Central differences over the whole map keep chunk seams smooth.
                var hl = h[sy * r + System.Math.Max(sx - 1, 0)];
                var hr = h[sy * r + System.Math.Min(sx + 1, n)];
                var hd = h[System.Math.Max(sy - 1, 0) * r + sx];
                var hu = h[System.Math.Min(sy + 1, n) * r + sx];
                var dx = (hr - hl) * size.Y / (cw * ((sx > 0 && sx < n) ? 2 : 1));
                var dz = (hu - hd) * size.Y / (cl * ((sy > 0 && sy < n) ? 2 : 1));
                var normal = Vector3.Normalize(new Vector3(-dx, 1, -dz));
                normals[k] = normal;
                colors[k] = ColorFor(height, normal.Y);
            }
        }
        mesh.Normals = normals;
        mesh.Colors = colors;
        mesh.MarkChanged();
    }

    /// <summary>Grass in the lowlands, drier grass higher up, rock on slopes over ~30°, snow on the top fifth.</summary>
    internal static Color ColorFor(float normalisedHeight, float normalY)
    {
        var c = Color.Lerp(Grass, Meadow, normalisedHeight / 0.6f);
        // Slopes as the normal's y (its cosine): 0.906 is 25°, 0.819 is 35°, 0.766 is 40°, 0.643 is 50°.
        var snow = MathUtil.InverseLerp(0.72f, 0.82f, normalisedHeight) * MathUtil.InverseLerp(0.643f, 0.819f, normalY);
        c = Color.Lerp(c, Snow, snow);
        return Color.Lerp(c, Rock, MathUtil.InverseLerp(0.906f, 0.766f, normalY));
    }
}
