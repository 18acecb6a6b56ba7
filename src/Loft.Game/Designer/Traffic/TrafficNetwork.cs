using System.Numerics;

namespace Loft.Game.Designer.Traffic;

/// <summary>
/// The lanes traffic drives: every road gives a lane each way (one for a one-way road), on the
/// right of its centre line as seen along the lane, and every node a junction joining the lanes
/// that end there to those that start there. Roads and nodes are known by keys (the designer's
/// road and node objects), so a network made again after an edit can be matched to this one.
/// </summary>
public sealed class TrafficNetwork
{
    /// <summary>What a network is made from: a road between two nodes, its centre line from <paramref name="A"/> to <paramref name="B"/>, its width.</summary>
    public readonly record struct RoadInput(object Key, object A, object B, IReadOnlyList<Vector3> Centre, float Width, bool OneWay = false, float Speed = DefaultSpeed);

    /// <summary>Town speed, 50 km/h, in metres a second.</summary>
    public const float DefaultSpeed = 13.9f;

    public sealed class Junction
    {
        internal Junction(object key, int index, Vector3 position)
        {
            Key = key;
            Index = index;
            Position = position;
        }

        public object Key { get; }
        public int Index { get; }
        public Vector3 Position { get; }
        public List<Lane> Out { get; } = new();
        public List<Lane> In { get; } = new();
    }

    public sealed class Lane
    {
        internal Lane(int index, object road, Junction from, Junction to, Vector3[] points, float speed)
        {
            Index = index;
            Road = road;
            From = from;
            To = to;
            Points = points;
            Cumulative = new float[points.Length];
            for (var i = 1; i < points.Length; i++)
                Cumulative[i] = Cumulative[i - 1] + Vector3.Distance(points[i - 1], points[i]);
            Length = Cumulative[^1];
            Speed = speed;
            // Each corner's speed: the grip a turn allows over its radius (the shorter side over the angle turned).
            CornerSpeed = new float[points.Length];
            for (var i = 0; i < points.Length; i++)
            {
                CornerSpeed[i] = speed;
                if (i == 0 || i == points.Length - 1)
                    continue;
                Vector3 a = points[i] - points[i - 1], b = points[i + 1] - points[i];
                var angle = MathF.Acos(System.Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f));
                if (angle > 0.05f)
                    CornerSpeed[i] = System.Math.Min(speed, MathF.Sqrt(CornerGrip * System.Math.Min(a.Length(), b.Length()) / angle));
            }
        }

        /// <summary>Sideways grip a car keeps in a bend, metres a second squared.</summary>
        internal const float CornerGrip = 2.5f;

        /// <summary>The speed each point of the lane allows (its bend); the ends allow the lane's speed.</summary>
        public float[] CornerSpeed { get; }

        /// <summary>The most a car at <paramref name="distance"/> may drive to take the lane's next bends braking at <paramref name="braking"/>.</summary>
        public float SpeedAhead(float distance, float braking)
        {
            var limit = Speed;
            var i = Array.BinarySearch(Cumulative, distance);
            if (i < 0)
                i = ~i;
            for (var k = System.Math.Max(1, i); k < Points.Length - 1; k++)
            {
                var d = Cumulative[k] - distance;
                if (d > Speed * Speed / (2 * braking))
                    break;
                var v = CornerSpeed[k];
                limit = System.Math.Min(limit, MathF.Sqrt(v * v + 2 * braking * System.Math.Max(0, d)));
            }
            return limit;
        }

        public int Index { get; }
        public object Road { get; }
        public Junction From { get; }
        public Junction To { get; }
        public Vector3[] Points { get; }
        public float[] Cumulative { get; }
        public float Length { get; }
        public float Speed { get; }

        /// <summary>The lane the other way along the same road, if there is one.</summary>
        public Lane? Reverse { get; internal set; }

        /// <summary>The cars on the lane, front (largest distance) first.</summary>
        internal List<TrafficCar> Cars { get; } = new();

        public Vector3 PointAt(float distance, out Vector3 direction) => Polyline.At(Points, Cumulative, distance, out direction);
    }

    readonly Dictionary<object, Junction> junctions = new();
    readonly List<Lane> lanes = new();

    public IReadOnlyCollection<Junction> Junctions => junctions.Values;
    public IReadOnlyList<Lane> Lanes => lanes;

    /// <summary>The network of <paramref name="roads"/> joining the nodes at <paramref name="nodes"/>; roads shorter than their lane offset, or between one node and itself, give none.</summary>
    public static TrafficNetwork Of(IEnumerable<RoadInput> roads, IReadOnlyDictionary<object, Vector3> nodes)
    {
        ArgumentNullException.ThrowIfNull(roads);
        ArgumentNullException.ThrowIfNull(nodes);
        var net = new TrafficNetwork();
        foreach (var (key, position) in nodes)
            net.junctions[key] = new Junction(key, net.junctions.Count, position);
        foreach (var r in roads)
        {
            if (r.Centre.Count < 2 || Equals(r.A, r.B) || !net.junctions.TryGetValue(r.A, out var a) || !net.junctions.TryGetValue(r.B, out var b))
                continue;
            var speed = r.Speed > 0 && float.IsFinite(r.Speed) ? r.Speed : DefaultSpeed;
            var offset = r.OneWay ? 0f : System.Math.Max(0.5f, r.Width / 4);
            var forward = net.Add(r.Key, a, b, Polyline.Offset(r.Centre, offset), speed);
            if (!r.OneWay)
            {
                var back = net.Add(r.Key, b, a, Polyline.Offset(r.Centre.Reverse().ToArray(), offset), speed);
                if (forward is not null && back is not null)
                    (forward.Reverse, back.Reverse) = (back, forward);
            }
        }
        return net;
    }

    Lane? Add(object road, Junction from, Junction to, Vector3[] points, float speed)
    {
        if (points.Length < 2)
            return null;
        var lane = new Lane(lanes.Count, road, from, to, points, speed);
        if (lane.Length < 0.5f)
            return null;
        lanes.Add(lane);
        from.Out.Add(lane);
        to.In.Add(lane);
        return lane;
    }

    public Junction? JunctionOf(object key) => junctions.GetValueOrDefault(key);

    /// <summary>The lane of <paramref name="road"/> from the node <paramref name="from"/>, or null.</summary>
    public Lane? LaneOf(object road, object from) =>
        junctions.TryGetValue(from, out var j) ? j.Out.Find(l => ReferenceEquals(l.Road, road) || Equals(l.Road, road)) : null;

    /// <summary>
    /// The quickest lanes from junction <paramref name="from"/> to <paramref name="to"/> (length over
    /// speed), empty when they are one junction or not joined. Dijkstra over the lanes.
    /// </summary>
    public List<Lane> Route(Junction from, Junction to)
    {
        var route = new List<Lane>();
        if (from == to)
            return route;
        var n = junctions.Count;
        var best = new float[n];
        var via = new Lane?[n];
        Array.Fill(best, float.PositiveInfinity);
        best[from.Index] = 0;
        var queue = new PriorityQueue<Junction, float>();
        queue.Enqueue(from, 0);
        while (queue.TryDequeue(out var j, out var cost))
        {
            if (cost > best[j.Index])
                continue;
            if (j == to)
                break;
            foreach (var lane in j.Out)
            {
                var c = cost + lane.Length / lane.Speed;
                if (c < best[lane.To.Index])
                {
                    best[lane.To.Index] = c;
                    via[lane.To.Index] = lane;
                    queue.Enqueue(lane.To, c);
                }
            }
        }
        if (via[to.Index] is null)
            return route;
        for (var j = to; j != from; j = via[j.Index]!.From)
            route.Add(via[j.Index]!);
        route.Reverse();
        return route;
    }
}

/// <summary>Points along polylines, by distance.</summary>
internal static class Polyline
{
    public static Vector3 At(Vector3[] points, float[] cumulative, float distance, out Vector3 direction)
    {
        var last = points.Length - 1;
        if (distance <= 0 || last == 0)
        {
            direction = last == 0 ? Vector3.UnitZ : Direction(points[0], points[1]);
            return points[0];
        }
        if (distance >= cumulative[last])
        {
            direction = Direction(points[last - 1], points[last]);
            return points[last];
        }
        var i = Array.BinarySearch(cumulative, distance);
        if (i < 0)
            i = ~i;
        // cumulative[i - 1] < distance <= cumulative[i]
        var seg = cumulative[i] - cumulative[i - 1];
        direction = Direction(points[i - 1], points[i]);
        return seg > 0 ? Vector3.Lerp(points[i - 1], points[i], (distance - cumulative[i - 1]) / seg) : points[i];
    }

    /// <summary>The unit direction from a to b; +z when they meet.</summary>
    public static Vector3 Direction(Vector3 a, Vector3 b)
    {
        var d = b - a;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>The right of a direction on the ground (y up, z north, x east): east when facing north.</summary>
    public static Vector3 Right(Vector3 direction)
    {
        var r = new Vector3(direction.Z, 0, -direction.X);
        return r.LengthSquared() > 1e-12f ? Vector3.Normalize(r) : Vector3.UnitX;
    }

    /// <summary>The line moved <paramref name="offset"/> to its right, each corner along the mean of its two sides' rights.</summary>
    public static Vector3[] Offset(IReadOnlyList<Vector3> line, float offset)
    {
        var result = new Vector3[line.Count];
        for (var i = 0; i < line.Count; i++)
        {
            var before = i > 0 ? Right(line[i] - line[i - 1]) : Vector3.Zero;
            var after = i + 1 < line.Count ? Right(line[i + 1] - line[i]) : Vector3.Zero;
            var side = before + after;
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Right(line[^1] - line[0]);
            result[i] = line[i] + side * offset;
        }
        return result;
    }
}
