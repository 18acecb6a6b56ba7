using System.Numerics;

namespace Loft.Engine.Physics;

/// <summary>
/// A bounding-volume hierarchy over a mesh's triangles, in the mesh's own frame, with a
/// watertight ray/triangle test: the edge functions of a triangle are computed in a frame sheared
/// along the ray from its vertices alone, so two triangles that share an edge get the same value
/// for it with opposite signs and a ray exactly on the edge or through a vertex hits at least one
/// of them (zero counts as inside). Both faces are hit. Immutable once built.
/// </summary>
internal sealed class TriangleBvh
{
    const int LeafSize = 4;
    const int Bins = 12;

    readonly Vector3[] vertices;
    readonly int[] triangles;
    // Three corners per triangle in leaf order, so a leaf's triangles are read from one place.
    Vector3[] corners = [];
    Node[] nodes;
    int nodeCount;

    struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        // Leaf: first triangle and count (> 0). Inner: the first of its two adjacent children, and 0.
        public int Start;
        public int Count;
    }

    TriangleBvh(Vector3[] vertices, int[] triangles)
    {
        this.vertices = vertices;
        this.triangles = triangles;
        nodes = new Node[System.Math.Max(1, 2 * (triangles.Length / 3 / LeafSize + 1))];
    }

    public int TriangleCount => triangles.Length / 3;

    /// <summary>
    /// Builds over the triangles of <paramref name="indices"/> that are usable: indices inside the
    /// vertices and finite, non-degenerate corners. Null when none is.
    /// </summary>
    public static TriangleBvh? Build(Vector3[] source, int[] indices)
    {
        var vertices = (Vector3[])source.Clone();
        var kept = new List<int>(indices.Length);
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
                continue;
            Vector3 va = vertices[a], vb = vertices[b], vc = vertices[c];
            if (!Math.MathUtil.IsFinite(va) || !Math.MathUtil.IsFinite(vb) || !Math.MathUtil.IsFinite(vc))
                continue;
            if (Vector3.Cross(vb - va, vc - va).LengthSquared() == 0f)
                continue;
            kept.Add(a);
            kept.Add(b);
            kept.Add(c);
        }
        if (kept.Count == 0)
            return null;
        var bvh = new TriangleBvh(vertices, kept.ToArray());
        bvh.BuildTree();
        return bvh;
    }

    void BuildTree()
    {
        var count = TriangleCount;
        var order = new int[count];
        var centroids = new Vector3[count];
        var boxMin = new Vector3[count];
        var boxMax = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            order[i] = i;
            Vector3 a = vertices[triangles[3 * i]], b = vertices[triangles[3 * i + 1]], c = vertices[triangles[3 * i + 2]];
            boxMin[i] = Vector3.Min(a, Vector3.Min(b, c));
            boxMax[i] = Vector3.Max(a, Vector3.Max(b, c));
            centroids[i] = (boxMin[i] + boxMax[i]) * 0.5f;
        }
        var builder = new Builder(order, centroids, boxMin, boxMax);
        nodeCount = 1;
        Split(in builder, 0, 0, count);
        // Grow every box a little so rounding in the slab test never drops a ray that grazes one.
        for (var i = 0; i < nodeCount; i++)
        {
            ref var n = ref nodes[i];
            var pad = 1e-5f * (Vector3.Abs(n.Min) + Vector3.Abs(n.Max) + (n.Max - n.Min)) + new Vector3(1e-7f);
            n.Min -= pad;
            n.Max += pad;
        }
        corners = new Vector3[triangles.Length];
        for (var i = 0; i < count; i++)
        {
            var t = order[i];
            corners[3 * i] = vertices[triangles[3 * t]];
            corners[3 * i + 1] = vertices[triangles[3 * t + 1]];
            corners[3 * i + 2] = vertices[triangles[3 * t + 2]];
        }
    }

    readonly struct Builder(int[] order, Vector3[] centroids, Vector3[] boxMin, Vector3[] boxMax)
    {
        public readonly int[] Order = order;
        public readonly Vector3[] Centroids = centroids;
        public readonly Vector3[] BoxMin = boxMin;
        public readonly Vector3[] BoxMax = boxMax;
    }

    /// <summary>Makes the node for order[start..start+count) and its subtree (binned surface-area split).</summary>
    void Split(in Builder b, int index, int start, int count)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var cmin = min;
        var cmax = max;
        for (var i = start; i < start + count; i++)
        {
            var t = b.Order[i];
            min = Vector3.Min(min, b.BoxMin[t]);
            max = Vector3.Max(max, b.BoxMax[t]);
            cmin = Vector3.Min(cmin, b.Centroids[t]);
            cmax = Vector3.Max(cmax, b.Centroids[t]);
        }
        nodes[index] = new Node { Min = min, Max = max, Start = start, Count = count };
        if (count <= LeafSize)
            return;

        var extent = cmax - cmin;
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        var lo = Axis(cmin, axis);
        var span = Axis(extent, axis);
        var mid = start + count / 2;
        if (span > 0f)
        {
            Span<int> binCount = stackalloc int[Bins];
            Span<Vector3> binMin = stackalloc Vector3[Bins];
            Span<Vector3> binMax = stackalloc Vector3[Bins];
            binMin.Fill(new Vector3(float.PositiveInfinity));
            binMax.Fill(new Vector3(float.NegativeInfinity));
            var scale = Bins / span;
            for (var i = start; i < start + count; i++)
            {
                var t = b.Order[i];
                var k = BinOf(Axis(b.Centroids[t], axis), lo, scale);
                binCount[k]++;
                binMin[k] = Vector3.Min(binMin[k], b.BoxMin[t]);
                binMax[k] = Vector3.Max(binMax[k], b.BoxMax[t]);
            }
            Span<float> rightCost = stackalloc float[Bins];
            var rmin = new Vector3(float.PositiveInfinity);
            var rmax = new Vector3(float.NegativeInfinity);
            var rn = 0;
            for (var k = Bins - 1; k > 0; k--)
            {
                rn += binCount[k];
                rmin = Vector3.Min(rmin, binMin[k]);
                rmax = Vector3.Max(rmax, binMax[k]);
                rightCost[k] = rn == 0 ? 0f : rn * Area(rmin, rmax);
            }
            var lmin = new Vector3(float.PositiveInfinity);
            var lmax = new Vector3(float.NegativeInfinity);
            var ln = 0;
            var bestCost = float.PositiveInfinity;
            var bestSplit = -1;
            for (var k = 0; k < Bins - 1; k++)
            {
                ln += binCount[k];
                lmin = Vector3.Min(lmin, binMin[k]);
                lmax = Vector3.Max(lmax, binMax[k]);
                if (ln == 0 || ln == count)
                    continue;
                var cost = ln * Area(lmin, lmax) + rightCost[k + 1];
                if (cost < bestCost)
                {
                    bestCost = cost;
                    bestSplit = k;
                }
            }
            if (bestSplit >= 0)
            {
                // Partition: bins 0..bestSplit to the left.
                int i = start, j = start + count - 1;
                while (i <= j)
                {
                    if (BinOf(Axis(b.Centroids[b.Order[i]], axis), lo, scale) <= bestSplit)
                        i++;
                    else
                    {
                        (b.Order[i], b.Order[j]) = (b.Order[j], b.Order[i]);
                        j--;
                    }
                }
                if (i > start && i < start + count)
                    mid = i;
            }
        }
        // Siblings sit side by side: the slab tests of both read one stretch of memory.
        var children = nodeCount;
        nodeCount += 2;
        if (nodeCount > nodes.Length)
            Array.Resize(ref nodes, System.Math.Max(nodes.Length * 2, nodeCount));
        nodes[index].Start = children;
        nodes[index].Count = 0;
        var left = mid - start;
        Split(in b, children, start, left);
        Split(in b, children + 1, mid, count - left);
    }

    static int BinOf(float c, float lo, float scale) => System.Math.Clamp((int)((c - lo) * scale), 0, Bins - 1);

    static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    /// <summary>
    /// The nearest triangle along the ray with 0 &lt; t ≤ <paramref name="maxT"/>, where a point on
    /// the ray is origin + t·direction (the direction need not be unit length). Returns the
    /// triangle's three corners, in this frame, for the caller's normal.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        t = 0;
        a = b = c = default;
        if (!(maxT > 0) || !Math.MathUtil.IsFinite(origin) || !Math.MathUtil.IsFinite(direction))
            return false;
        var ray = new ShearedRay(origin, direction);
        if (!ray.Valid)
            return false;
        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        var best = maxT;
        var hitTriangle = -1;
        Span<int> stack = stackalloc int[64];
        var top = 0;
        var node = 0;
        if (!BoxHit(nodes[0], origin, direction, inv, best, out _))
            return false;
        while (true)
        {
            ref var n = ref nodes[node];
            if (n.Count > 0)
            {
                var end = n.Start + n.Count;
                for (var i = n.Start; i < end; i++)
                {
                    if (ray.Intersect(corners[3 * i], corners[3 * i + 1], corners[3 * i + 2], best, out var ti))
                    {
                        best = ti;
                        hitTriangle = i;
                    }
                }
            }
            else
            {
                var l = n.Start;
                var r = l + 1;
                var hitL = BoxHit(nodes[l], origin, direction, inv, best, out var tl);
                var hitR = BoxHit(nodes[r], origin, direction, inv, best, out var tr);
                if (hitL && hitR)
                {
                    if (tr < tl)
                        (l, r) = (r, l);
                    if (top == stack.Length)
                    {
                        var grown = new int[stack.Length * 2];
                        stack.CopyTo(grown);
                        stack = grown;
                    }
                    stack[top++] = r;
                    node = l;
                    continue;
                }
                if (hitL)
                {
                    node = l;
                    continue;
                }
                if (hitR)
                {
                    node = r;
                    continue;
                }
            }
            if (top == 0)
                break;
            node = stack[--top];
        }
        if (hitTriangle < 0)
            return false;
        t = best;
        a = corners[3 * hitTriangle];
        b = corners[3 * hitTriangle + 1];
        c = corners[3 * hitTriangle + 2];
        return true;
    }

    /// <summary>Slab test; an axis the ray does not move along only checks that the origin lies within the slab.</summary>
    static bool BoxHit(in Node n, Vector3 o, Vector3 d, Vector3 inv, float maxT, out float tNear)
    {
        float t0 = 0f, t1 = maxT;
        tNear = 0f;
        if (!Slab(n.Min.X, n.Max.X, o.X, d.X, inv.X, ref t0, ref t1)
            || !Slab(n.Min.Y, n.Max.Y, o.Y, d.Y, inv.Y, ref t0, ref t1)
            || !Slab(n.Min.Z, n.Max.Z, o.Z, d.Z, inv.Z, ref t0, ref t1))
            return false;
        tNear = t0;
        return true;
    }

    static bool Slab(float min, float max, float o, float d, float inv, ref float t0, ref float t1)
    {
        if (d == 0f)
            return o >= min && o <= max;
        var a = (min - o) * inv;
        var b = (max - o) * inv;
        if (a > b)
            (a, b) = (b, a);
        if (a > t0)
            t0 = a;
        if (b < t1)
            t1 = b;
        return t0 <= t1;
    }

    /// <summary>
    /// A ray prepared for the watertight test: the axis it moves most along becomes z, and the
    /// other two are sheared so that the ray runs along z from the origin.
    /// </summary>
    readonly struct ShearedRay
    {
        readonly Vector3 origin;
        readonly int kx, ky, kz;
        readonly float sx, sy, sz;
        public readonly bool Valid;

        public ShearedRay(Vector3 origin, Vector3 direction)
        {
            this.origin = origin;
            var ad = Vector3.Abs(direction);
            kz = ad.X >= ad.Y && ad.X >= ad.Z ? 0 : ad.Y >= ad.Z ? 1 : 2;
            kx = (kz + 1) % 3;
            ky = (kx + 1) % 3;
            var dz = Axis(direction, kz);
            Valid = dz != 0f;
            if (dz < 0f)
                (kx, ky) = (ky, kx);
            sx = Valid ? Axis(direction, kx) / dz : 0f;
            sy = Valid ? Axis(direction, ky) / dz : 0f;
            sz = Valid ? 1f / dz : 0f;
        }

        public bool Intersect(Vector3 va, Vector3 vb, Vector3 vc, float maxT, out float t)
        {
            t = 0f;
            var a = va - origin;
            var b = vb - origin;
            var c = vc - origin;
            float az = Axis(a, kz), bz = Axis(b, kz), cz = Axis(c, kz);
            var ax = Axis(a, kx) - sx * az;
            var ay = Axis(a, ky) - sy * az;
            var bx = Axis(b, kx) - sx * bz;
            var by = Axis(b, ky) - sy * bz;
            var cx = Axis(c, kx) - sx * cz;
            var cy = Axis(c, ky) - sy * cz;
            var u = cx * by - cy * bx;
            var v = ax * cy - ay * cx;
            var w = bx * ay - by * ax;
            // On an edge the float value may round to zero: decide its sign exactly in double.
            if (u == 0f || v == 0f || w == 0f)
            {
                u = (float)((double)cx * by - (double)cy * bx);
                v = (float)((double)ax * cy - (double)ay * cx);
                w = (float)((double)bx * ay - (double)by * ax);
            }
            if ((u < 0f || v < 0f || w < 0f) && (u > 0f || v > 0f || w > 0f))
                return false;
            var det = u + v + w;
            if (det == 0f)
                return false;
            var tScaled = u * (sz * az) + v * (sz * bz) + w * (sz * cz);
            if (det > 0f ? tScaled <= 0f || tScaled > maxT * det : tScaled >= 0f || tScaled < maxT * det)
                return false;
            t = tScaled / det;
            return t > 0f && t <= maxT;
        }
    }
}
