using System.Globalization;
using System.Numerics;
using Loft.Game.Designer.Geometry;

namespace Loft.Game.Designer;

/// <summary>
/// Turning a junction into a roundabout: a ring of nodes where the junction's roads cross a
/// circle round it, joined by curved roads, each old road ending on the ring.
/// </summary>
public sealed partial class KeloGraph
{
    /// <summary>Smallest and largest ring radius, in metres.</summary>
    public const float MinRoundaboutRadius = 12f, MaxRoundaboutRadius = 40f;

    /// <summary>Widest angle one ring road spans; wider gaps between the junction's roads get more ring nodes.</summary>
    const float MaxRingArc = MathF.PI / 2f;

    /// <summary>A ring as wide as the junction's widest road, three times that in radius, within the limits.</summary>
    public static float DefaultRoundaboutRadius(KeloNode centre)
    {
        ArgumentNullException.ThrowIfNull(centre);
        var widest = centre.connectedRoads.Count == 0 ? 0f : centre.connectedRoads.Max(r => r.width);
        return Math.Clamp(3f * widest, MinRoundaboutRadius, MaxRoundaboutRadius);
    }

    /// <summary>One of the junction's roads, where it meets the ring.</summary>
    sealed record Arm(KeloRoad Road, KeloNode Far, Vector3 At, float Angle, List<Vector3> Outside);

    /// <summary>
    /// Replaces <paramref name="centre"/> (a junction of three or more roads) with a ring of
    /// <paramref name="radius"/> metres (<see cref="MinRoundaboutRadius"/> … <see cref="MaxRoundaboutRadius"/>):
    /// a node where each road crosses the circle (and more where roads are far apart), curved ring
    /// roads as wide as the widest road between them, and each old road, with its curve, from the
    /// ring on (the ring roads are Streets). The nodes of the ring are given back in
    /// <paramref name="ring"/>; the blocks are left to the caller (the ring closes one). Refused (false, nothing changed, <see cref="lastRefusal"/>
    /// set) for fewer than three roads, a radius out of range, a road too short to reach past the
    /// ring, roads too close together for the ring, or a ring that would cut another road or node.
    /// Should a road still be refused once the junction is gone, false comes back with the graph
    /// changed: the caller's edit undoes it.
    /// </summary>
    public bool MakeRoundabout(KeloNode centre, float radius, float nodeScale, out List<KeloNode> ring)
    {
        ArgumentNullException.ThrowIfNull(centre);
        ring = new List<KeloNode>();
        if (!masterGraph.Contains(centre) || centre.connectedRoads.Count < 3)
            return RefuseConnection("A roundabout needs a junction of three or more roads.");
        if (!(radius >= MinRoundaboutRadius && radius <= MaxRoundaboutRadius))
            return RefuseConnection("A roundabout's radius must be from " + Text(MinRoundaboutRadius) + " to " + Text(MaxRoundaboutRadius) + " m.");
        var width = centre.connectedRoads.Max(r => r.width);
        var arms = new List<Arm>();
        foreach (var road in centre.connectedRoads)
        {
            var far = road.nodeA == centre ? road.nodeB! : road.nodeA!;
            if (ArmOf(road, centre, far, radius) is not { } arm || Vector3.Distance(arm.At, far.position) <= 2f * road.width)
                return RefuseConnection("Road " + road.SceneObject.Name + " is too short for a roundabout of " + Text(radius) + " m.");
            arms.Add(arm);
        }
        arms.Sort((p, q) => p.Angle.CompareTo(q.Angle));

        // The ring: each arm's node, and more in the wide gaps.
        var points = new List<(Vector3 At, float Angle, Arm? Arm)>();
        for (var i = 0; i < arms.Count; i++)
        {
            var (a, b) = (arms[i], arms[(i + 1) % arms.Count]);
            var gap = b.Angle - a.Angle;
            if (gap <= 0f)
                gap += 2f * MathF.PI;
            points.Add((a.At, a.Angle, a));
            var pieces = (int)MathF.Ceiling(gap / MaxRingArc - 1e-4f);
            for (var k = 1; k < pieces; k++)
            {
                var angle = a.Angle + gap * k / pieces;
                var p = centre.position + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * radius;
                points.Add((p with { Y = terrain?.SampleWorldHeight(p) ?? centre.position.Y }, angle, null));
            }
        }
        for (var i = 0; i < points.Count; i++)
            if (Vector3.Distance(points[i].At, points[(i + 1) % points.Count].At) <= 2f * width)
                return RefuseConnection("The roads are too close together for a roundabout of " + Text(radius) + " m: choose a larger radius.");

        // Nothing else may lie on or inside the ring, nor cross it.
        var reach = radius + width;
        foreach (var n in masterGraph)
            if (n != centre && Plan(n.position - centre.position).Length() < reach && !arms.Any(a => a.Far == n))
                return RefuseConnection("The ring would cut node " + n.name + ".");
        var others = graphEdges.Where(e => e.v1 != centre && e.v2 != centre).ToList();
        for (var i = 0; i < points.Count; i++)
            if (KeloGeometry.CrossesAny(points[i].At, points[(i + 1) % points.Count].At, others, out var crossed))
                return RefuseConnection("The ring would cut road " + crossed!.name + ".");
        foreach (var a in arms)
            if (KeloGeometry.CrossesAny(a.At, a.Far.position, others.Where(e => e.v1 != a.Far && e.v2 != a.Far), out var crossed))
                return RefuseConnection("Road " + a.Road.SceneObject.Name + " would cross road " + crossed!.name + " from the ring.");

        var made = ring;
        BuildRoadMeshesAfter(() =>
        {
            var kept = arms.Select(a => (a, a.Road.width, a.Road.segmentLength, a.Road.flattenAmount, a.Road.kind)).ToList();
            DestroyMasterNode(centre);
            var nodeOf = new Dictionary<Arm, KeloNode>();
            foreach (var p in points)
            {
                var node = NewMasterNode(p.At, nodeScale);
                made.Add(node);
                if (p.Arm is { } arm)
                    nodeOf[arm] = node;
            }
            var kindBefore = newRoadKind;
            newRoadKind = RoadKind.Street;
            for (var i = 0; i < made.Count; i++)
            {
                var j = (i + 1) % made.Count;
                if (ConnectNodes(made[i], made[j], width, kept[0].segmentLength, kept[0].flattenAmount))
                    roads[^1].GetComponent<KeloRoad>()!.ReplotRoad(RingArc(centre.position, made[i].position, made[j].position, radius));
            }
            foreach (var (arm, w, segment, flatten, kind) in kept)
            {
                newRoadKind = kind;
                if (ConnectNodes(nodeOf[arm], arm.Far, w, segment, flatten))
                    roads[^1].GetComponent<KeloRoad>()!.ReplotRoad(arm.Outside);
            }
            newRoadKind = kindBefore;
            return 0;
        });
        // Each ring node has its two ring roads, and an arm's node its road too.
        if (made.Sum(n => n.connectedRoads.Count) != 2 * points.Count + arms.Count)
            return RefuseConnection("The roundabout could not be joined up: " + lastRefusal);
        return true;
    }

    /// <summary>
    /// Where <paramref name="road"/> leaves the circle of <paramref name="radius"/> round its end
    /// <paramref name="centre"/>: the point, its angle round the centre, and the control points of
    /// the rest of the road from there to <paramref name="far"/> (the curve cut there exactly); null
    /// when the road ends inside the circle.
    /// </summary>
    static Arm? ArmOf(KeloRoad road, KeloNode centre, KeloNode far, float radius)
    {
        var cps = new List<Vector3>(road.cpPoints);
        if (road.nodeA != centre)
            cps.Reverse();
        var curve = KeloUtils.CreateBezier(cps, 1);
        for (var i = 1; i < curve.Count; i++)
        {
            var d = Plan(curve[i] - centre.position).Length();
            if (d < radius)
                continue;
            var before = Plan(curve[i - 1] - centre.position).Length();
            var f = d - before <= 0f ? 1f : (radius - before) / (d - before);
            var t = (i - 1 + f) / (curve.Count - 1);
            var outside = RightHalf(cps, t);
            var at = outside[0];
            var dir = Plan(at - centre.position);
            return new Arm(road, far, at, MathF.Atan2(dir.Z, dir.X), outside);
        }
        return null;
    }

    /// <summary>
    /// The control points of the part of the Bézier curve of <paramref name="cps"/> from
    /// <paramref name="t"/> to its end: the last point of each level of de Casteljau's construction,
    /// from the deepest (the point at <paramref name="t"/>) up.
    /// </summary>
    static List<Vector3> RightHalf(List<Vector3> cps, float t)
    {
        var work = cps.ToArray();
        var n = work.Length;
        var result = new Vector3[n];
        result[n - 1] = work[n - 1];
        for (var level = 1; level < n; level++)
        {
            for (var k = 0; k < n - level; k++)
                work[k] = Vector3.Lerp(work[k], work[k + 1], t);
            result[n - 1 - level] = work[n - 1 - level];
        }
        return result.ToList();
    }

    /// <summary>A cubic curve along the circle round <paramref name="c"/> from <paramref name="p"/> to <paramref name="q"/>, anticlockwise seen from above.</summary>
    static List<Vector3> RingArc(Vector3 c, Vector3 p, Vector3 q, float radius)
    {
        var (dp, dq) = (Plan(p - c), Plan(q - c));
        var angle = MathF.Atan2(dq.Z, dq.X) - MathF.Atan2(dp.Z, dp.X);
        if (angle <= 0f)
            angle += 2f * MathF.PI;
        var k = 4f / 3f * MathF.Tan(angle / 4f) * radius;
        var tp = Vector3.Normalize(new Vector3(-dp.Z, 0f, dp.X));
        var tq = Vector3.Normalize(new Vector3(-dq.Z, 0f, dq.X));
        return [p, p + tp * k, q - tq * k, q];
    }

    static Vector3 Plan(Vector3 v) => v with { Y = 0f };

    static string Text(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}
