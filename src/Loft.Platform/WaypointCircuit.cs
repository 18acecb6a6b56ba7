using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Platform;

/// <summary>
/// A closed route through ordered waypoints: after the last waypoint it runs back to the first.
/// With <see cref="SmoothRoute"/> the route is a Catmull-Rom curve through every waypoint, else
/// straight lines between them. Positions are found by distance along the route
/// (<see cref="PositionAt"/>), wrapping round for any distance, negative ones included.
/// The waypoints are read when the component is created; call <see cref="Refresh"/> after
/// moving them. Main thread only.
/// </summary>
public sealed class WaypointCircuit : Behaviour
{
    const int SamplesPerSegment = 24;

    /// <summary>The waypoints in route order; empty means the children of this object, in order.</summary>
    public Transform[] Waypoints { get; set; } = [];

    public bool SmoothRoute { get; set; } = true;

    /// <summary>Draws the route as lines over the scene (a debugging aid).</summary>
    public bool DrawRoute { get; set; }

    public Color RouteColor { get; set; } = new(1f, 0.85f, 0.2f);

    [NonSerialized] Vector3[] points = [];
    [NonSerialized] float[] sampleDistance = [];
    [NonSerialized] Vector3[] samplePosition = [];
    [NonSerialized] float length;
    [NonSerialized] bool built;

    /// <summary>Length of one lap; 0 when the route has fewer than two distinct waypoints.</summary>
    public float Length
    {
        get
        {
            EnsureBuilt();
            return length;
        }
    }

    /// <summary>The waypoint positions the route was built from.</summary>
    public IReadOnlyList<Vector3> Points
    {
        get
        {
            EnsureBuilt();
            return points;
        }
    }

    protected override void Awake() => Refresh();

    /// <summary>Re-reads the waypoints' positions and rebuilds the route.</summary>
    public void Refresh()
    {
        var source = Waypoints.Length > 0 ? Waypoints : Transform.Children.ToArray();
        points = source.Where(t => t.IsAlive()).Select(t => t.Position).ToArray();
        built = true;
        if (points.Length == 1)
            Log.Warning($"Waypoint circuit '{Name}' has a single waypoint; a route needs at least two.");
        BuildSamples();
    }

    void EnsureBuilt()
    {
        if (!built)
            Refresh();
    }

    void BuildSamples()
    {
        length = 0;
        if (points.Length < 2)
        {
            sampleDistance = [0];
            samplePosition = points.Length == 1 ? [points[0]] : [Transform.Position];
            return;
        }
        var count = points.Length * SamplesPerSegment;
        sampleDistance = new float[count + 1];
        samplePosition = new Vector3[count + 1];
        samplePosition[0] = Evaluate(0, 0);
        for (var i = 1; i <= count; i++)
        {
            var p = Evaluate(i / SamplesPerSegment % points.Length, i % SamplesPerSegment / (float)SamplesPerSegment);
            sampleDistance[i] = sampleDistance[i - 1] + Vector3.Distance(samplePosition[i - 1], p);
            samplePosition[i] = p;
        }
        length = sampleDistance[count];
    }

    /// <summary>The point of segment <paramref name="segment"/> (from waypoint segment to segment + 1) at fraction t.</summary>
    Vector3 Evaluate(int segment, float t)
    {
        var n = points.Length;
        var p1 = points[segment];
        var p2 = points[(segment + 1) % n];
        if (!SmoothRoute)
            return Vector3.Lerp(p1, p2, t);
        var p0 = points[(segment - 1 + n) % n];
        var p3 = points[(segment + 2) % n];
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }

    /// <summary>Brings a distance into [0, <see cref="Length"/>).</summary>
    public float Wrap(float distance)
    {
        var l = Length;
        if (l <= 0)
            return 0;
        var d = distance % l;
        if (d < 0)
            d += l;
        return d >= l ? 0 : d;
    }

    /// <summary>The route's position <paramref name="distance"/> units along it from the first waypoint.</summary>
    public Vector3 PositionAt(float distance)
    {
        EnsureBuilt();
        if (length <= 0)
            return samplePosition[0];
        var d = Wrap(distance);
        var i = Array.BinarySearch(sampleDistance, d);
        if (i >= 0)
            return samplePosition[i];
        i = ~i;
        var a = sampleDistance[i - 1];
        var b = sampleDistance[i];
        return Vector3.Lerp(samplePosition[i - 1], samplePosition[i], b > a ? (d - a) / (b - a) : 0);
    }

    /// <summary>The unit direction of travel at that distance (forward when the route has no length).</summary>
    public Vector3 DirectionAt(float distance)
    {
        var step = System.Math.Max(0.05f, Length / (points.Length * SamplesPerSegment * 4f));
        var d = PositionAt(distance + step) - PositionAt(distance - step);
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : MathUtil.Forward;
    }

    /// <summary>The distance along the route of the route point nearest to <paramref name="position"/>.</summary>
    public float NearestDistance(Vector3 position)
    {
        EnsureBuilt();
        if (length <= 0)
            return 0;
        return NearestDistance(position, 0, length);
    }

    /// <summary>As <see cref="NearestDistance(Vector3)"/>, looking only between two distances along the route.</summary>
    public float NearestDistance(Vector3 position, float from, float to)
    {
        EnsureBuilt();
        if (length <= 0 || to <= from)
            return Wrap(from);
        // Coarse pass over the stored samples, then a fine pass around the best of them.
        var step = length / (samplePosition.Length - 1);
        var best = from;
        var bestSq = float.MaxValue;
        for (var d = from; d <= to; d += step)
            Consider(d);
        Consider(to);
        var lo = System.Math.Max(from, best - step);
        var hi = System.Math.Min(to, best + step);
        var fine = (hi - lo) / 16f;
        for (var d = lo; fine > 0 && d <= hi; d += fine)
            Consider(d);
        return Wrap(best);

        void Consider(float d)
        {
            var sq = Vector3.DistanceSquared(PositionAt(d), position);
            if (sq < bestSq)
            {
                bestSq = sq;
                best = d;
            }
        }
    }

    protected override void OnPostRender()
    {
        if (!DrawRoute || samplePosition.Length < 2)
            return;
        for (var i = 1; i < samplePosition.Length; i++)
            Lines.Draw(samplePosition[i - 1], samplePosition[i], RouteColor);
    }
}
