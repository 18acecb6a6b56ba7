using System.Numerics;
using Loft.Engine.Rendering;

namespace Loft.Platform;

/// <summary>
/// One deformed mesh of a <see cref="VehicleDamage"/>: its rest shape, every vertex's offset from
/// it, and what a dent needs to be cheap: the rest shape in the world (kept until the mesh's
/// transform moves), each vertex's inward normal with the vertices at the same place welded (so a
/// dent never opens a seam between the faces of a box), the triangles around each vertex (so only
/// the normals around moved vertices are worked out again), and the body's thickness under each vertex.
/// </summary>
sealed class DeformableBody
{
    public readonly MeshFilter Filter;
    public readonly Mesh Mesh;
    public readonly Vector3[] Rest;
    public readonly Vector3[] Offsets;

    /// <summary>A thin part over the body: its dents are not bounded by its own thickness.</summary>
    public bool IsPanel { get; init; }

    /// <summary>Longest triangle edge at rest, in the mesh's frame: how far a triangle reaches from its corners.</summary>
    public readonly float LongestEdge;

    readonly Vector3[] restNormals;
    // Vertices in order along the rest shape's longest axis, so a dent looks at a slice of them, not all.
    readonly int axis;
    readonly int[] order;
    readonly float[] orderKeys;
    // Vertices away from rest, so a repair step touches only them.
    readonly List<int> displaced = new();
    readonly bool[] isDisplaced;
    readonly int[] trianglesStart;
    readonly int[] trianglesOf;
    readonly Vector3[] restWorld;
    readonly Vector3[] inwardWorld;
    readonly Dictionary<int, float> supportByDirection = new();
    int worldVersion = int.MinValue;
    Matrix4x4 toWorld;
    Matrix4x4 toLocal;

    // Vertices moved since the normals were last brought up to date.
    readonly bool[] moved;
    readonly List<int> movedList = new();
    int[] triangleStamp;
    int[] vertexStamp;
    int stamp;

    public DeformableBody(MeshFilter filter, Mesh mesh)
    {
        Filter = filter;
        Mesh = mesh;
        Rest = (Vector3[])mesh.Vertices.Clone();
        Offsets = new Vector3[Rest.Length];
        moved = new bool[Rest.Length];
        isDisplaced = new bool[Rest.Length];
        restWorld = new Vector3[Rest.Length];
        inwardWorld = new Vector3[Rest.Length];
        if (mesh.Normals.Length != Rest.Length)
            mesh.RecalculateNormals();
        var tris = mesh.Triangles;
        triangleStamp = new int[tris.Length / 3];
        vertexStamp = new int[Rest.Length];
        (trianglesStart, trianglesOf) = Adjacency(Rest.Length, tris);
        restNormals = WeldedNormals(Rest, tris);
        var longest = 0f;
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            longest = MathF.Max(longest, Vector3.DistanceSquared(Rest[tris[t]], Rest[tris[t + 1]]));
            longest = MathF.Max(longest, Vector3.DistanceSquared(Rest[tris[t + 1]], Rest[tris[t + 2]]));
            longest = MathF.Max(longest, Vector3.DistanceSquared(Rest[tris[t + 2]], Rest[tris[t]]));
        }
        LongestEdge = MathF.Sqrt(longest);
        var size = mesh.Bounds.Size;
        axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        order = Enumerable.Range(0, Rest.Length).OrderBy(i => Component(Rest[i], axis)).ToArray();
        orderKeys = order.Select(i => Component(Rest[i], axis)).ToArray();
    }

    static float Component(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;

    /// <summary>
    /// The vertices whose rest position can lie within <paramref name="radius"/> metres of a world
    /// point (a superset: a slice along the longest axis), as indices into <see cref="Order"/>.
    /// </summary>
    public (int Start, int End) Near(Vector3 worldPoint, float radius)
    {
        var local = Component(Vector3.Transform(worldPoint, toLocal), axis);
        // A world step of one metre moves the local coordinate by at most the length of this column.
        var k = axis switch
        {
            0 => new Vector3(toLocal.M11, toLocal.M21, toLocal.M31),
            1 => new Vector3(toLocal.M12, toLocal.M22, toLocal.M32),
            _ => new Vector3(toLocal.M13, toLocal.M23, toLocal.M33),
        };
        var reach = radius * k.Length();
        return (LowerBound(local - reach), LowerBound(local + reach + 1e-6f));
    }

    public ReadOnlySpan<int> Order => order;

    int LowerBound(float key)
    {
        int lo = 0, hi = orderKeys.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (orderKeys[mid] < key)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }

    public int VertexCount => Rest.Length;

    public Matrix4x4 ToWorld => toWorld;

    public Matrix4x4 ToLocal => toLocal;

    /// <summary>Brings the world copies up to date with the mesh's transform; false when it cannot be inverted.</summary>
    public bool SyncWorld()
    {
        var t = Filter.Transform;
        if (t.Version == worldVersion)
            return true;
        var m = t.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inverse))
            return false;
        worldVersion = t.Version;
        toWorld = m;
        toLocal = inverse;
        var normalMatrix = Matrix4x4.Transpose(inverse);
        for (var i = 0; i < Rest.Length; i++)
        {
            restWorld[i] = Vector3.Transform(Rest[i], m);
            var n = Vector3.TransformNormal(restNormals[i], normalMatrix);
            inwardWorld[i] = n.LengthSquared() > 1e-20f ? -Vector3.Normalize(n) : Vector3.Zero;
        }
        supportByDirection.Clear();
        return true;
    }

    public Vector3 RestWorld(int i) => restWorld[i];

    public Vector3 InwardWorld(int i) => inwardWorld[i];

    /// <summary>Where vertex <paramref name="i"/> is now, in the world.</summary>
    public Vector3 World(int i) => Vector3.Transform(Mesh.Vertices[i], toWorld);

    /// <summary>How far, in metres, the body reaches beyond vertex <paramref name="i"/> along its inward normal.</summary>
    public float Thickness(int i)
    {
        var n = inwardWorld[i];
        // Normals a few degrees apart share one support: a box's flat faces need a handful of passes, not one per vertex.
        var key = (int)MathF.Round(n.X * 12) + 32 + ((int)MathF.Round(n.Y * 12) + 32) * 64 + ((int)MathF.Round(n.Z * 12) + 32) * 4096;
        if (!supportByDirection.TryGetValue(key, out var support))
        {
            support = float.NegativeInfinity;
            foreach (var p in restWorld)
                support = MathF.Max(support, Vector3.Dot(p, n));
            supportByDirection[key] = support;
        }
        return MathF.Max(0f, support - Vector3.Dot(restWorld[i], n));
    }

    /// <summary>Sets vertex <paramref name="i"/>'s offset from rest (mesh frame) and moves it there.</summary>
    public void SetOffset(int i, Vector3 offset)
    {
        Offsets[i] = offset;
        Mesh.Vertices[i] = Rest[i] + offset;
        Touch(i);
        if (!isDisplaced[i])
        {
            isDisplaced[i] = true;
            displaced.Add(i);
        }
    }

    void Touch(int i)
    {
        if (!moved[i])
        {
            moved[i] = true;
            movedList.Add(i);
        }
    }

    /// <summary>Scales every offset by <paramref name="k"/> (a repair's step); at 0 the body is at rest again.</summary>
    public void ScaleOffsets(float k)
    {
        var verts = Mesh.Vertices;
        foreach (var i in displaced)
        {
            Offsets[i] *= k;
            verts[i] = Rest[i] + Offsets[i];
            Touch(i);
        }
        if (k != 0)
            return;
        foreach (var i in displaced)
        {
            Offsets[i] = Vector3.Zero;
            verts[i] = Rest[i];
            isDisplaced[i] = false;
        }
        displaced.Clear();
    }

    public bool HasMoved => movedList.Count > 0;

    /// <summary>True when vertex <paramref name="i"/> moved since <see cref="CommitChanges"/> last ran.</summary>
    public bool Moved(int i) => moved[i];

    /// <summary>
    /// Works out the normals around the vertices that moved (all normals when many moved) and
    /// marks the mesh changed, once for any number of dents in a frame.
    /// </summary>
    public void CommitChanges()
    {
        if (!HasMoved)
            return;
        var verts = Mesh.Vertices;
        if (movedList.Count * 4 > verts.Length)
            Mesh.RecalculateNormals();
        else
            NormalsAround(verts, Mesh.Triangles, Mesh.Normals);
        foreach (var i in movedList)
            moved[i] = false;
        movedList.Clear();
        Mesh.MarkChanged();
    }

    // The same sums as Mesh.RecalculateNormals, for the vertices of the triangles that touch a moved vertex.
    void NormalsAround(Vector3[] verts, int[] tris, Vector3[] normals)
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(triangleStamp);
            Array.Clear(vertexStamp);
            stamp = 1;
        }
        foreach (var v in movedList)
        {
            for (var k = trianglesStart[v]; k < trianglesStart[v + 1]; k++)
            {
                var t = trianglesOf[k];
                if (triangleStamp[t] == stamp)
                    continue;
                triangleStamp[t] = stamp;
                for (var corner = 0; corner < 3; corner++)
                {
                    var u = tris[t * 3 + corner];
                    if (vertexStamp[u] == stamp)
                        continue;
                    vertexStamp[u] = stamp;
                    var sum = Vector3.Zero;
                    for (var j = trianglesStart[u]; j < trianglesStart[u + 1]; j++)
                    {
                        var f = trianglesOf[j] * 3;
                        int a = tris[f], b = tris[f + 1], c = tris[f + 2];
                        sum += Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
                    }
                    normals[u] = sum.LengthSquared() > 1e-20f ? Vector3.Normalize(sum) : Vector3.UnitY;
                }
            }
        }
    }

    /// <summary>The triangles that have vertex <paramref name="v"/> as a corner.</summary>
    public ReadOnlySpan<int> TrianglesOf(int v) => trianglesOf.AsSpan(trianglesStart[v], trianglesStart[v + 1] - trianglesStart[v]);

    static (int[] Start, int[] List) Adjacency(int vertexCount, int[] tris)
    {
        var start = new int[vertexCount + 1];
        foreach (var v in tris)
            start[v + 1]++;
        for (var i = 0; i < vertexCount; i++)
            start[i + 1] += start[i];
        var fill = (int[])start.Clone();
        var list = new int[tris.Length];
        for (var k = 0; k < tris.Length; k++)
            list[fill[tris[k]]++] = k / 3;
        return (start, list);
    }

    /// <summary>Smooth normals in which vertices at the same rest position share one normal.</summary>
    static Vector3[] WeldedNormals(Vector3[] rest, int[] tris)
    {
        var sums = new Vector3[rest.Length];
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            var face = Vector3.Cross(rest[b] - rest[a], rest[c] - rest[a]);
            sums[a] += face;
            sums[b] += face;
            sums[c] += face;
        }
        var groups = new Dictionary<(int, int, int), Vector3>();
        for (var i = 0; i < rest.Length; i++)
            groups[Place(rest[i])] = groups.GetValueOrDefault(Place(rest[i])) + sums[i];
        var normals = new Vector3[rest.Length];
        var centre = Vector3.Zero;
        foreach (var p in rest)
            centre += p / rest.Length;
        var outward = 0f;
        for (var i = 0; i < rest.Length; i++)
        {
            var n = groups[Place(rest[i])];
            normals[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.Zero;
            outward += Vector3.Dot(normals[i], rest[i] - centre);
        }
        // Winding conventions differ between mesh sources: the normals are made to point away from the middle.
        if (outward < 0)
            for (var i = 0; i < normals.Length; i++)
                normals[i] = -normals[i];
        return normals;
    }

    // Corners that two faces work out in different orders differ in the last bits: a tenth of a millimetre joins them.
    static (int, int, int) Place(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
}
