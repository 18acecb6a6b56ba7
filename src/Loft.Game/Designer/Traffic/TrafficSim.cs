using System.Numerics;
using Loft.Game.Designer.Geometry;
using Junction = Loft.Game.Designer.Traffic.TrafficNetwork.Junction;
using Lane = Loft.Game.Designer.Traffic.TrafficNetwork.Lane;

namespace Loft.Game.Designer.Traffic;

/// <summary>One car of the traffic: where it is (its front's distance along its lane or turn), how fast, where it goes.</summary>
public sealed class TrafficCar
{
    internal TrafficCar(int id, float length, int look)
    {
        Id = id;
        Length = length;
        Look = look;
    }

    public int Id { get; }

    /// <summary>Bumper to bumper, in metres.</summary>
    public float Length { get; }

    /// <summary>Which of the built-in car looks it wears.</summary>
    public int Look { get; }

    public float Speed { get; internal set; }

    /// <summary>The middle of the car on the ground, and the way it faces.</summary>
    public Vector3 Position { get; internal set; }
    public Vector3 Direction { get; internal set; } = Vector3.UnitZ;

    /// <summary>The lane it is on, or null while it turns through a junction.</summary>
    public Lane? Lane { get; internal set; }
    internal TrafficSim.Turn? Turn { get; set; }

    /// <summary>The front's distance along the lane or the turn.</summary>
    internal float S { get; set; }

    internal List<Lane> Route { get; } = new();
    internal TrafficSim.Turn? Granted { get; set; }
    internal long WaitingSince { get; set; } = -1;

    /// <summary>The junction it is turning through, or null.</summary>
    public Junction? Inside => Turn?.At;
}

/// <summary>
/// Traffic on a <see cref="TrafficNetwork"/>: cars drive on the right-hand lane of each road between
/// random junctions by the quickest route, follow the car ahead with the intelligent driver model
/// (never nearer than its rear), slow for turns, and cross a junction only with its leave: first
/// come, first served, two cars inside one junction only when their paths do not cross, and none
/// let in while its way out is full (so no junction is ever blocked from inside).
/// </summary>
public sealed class TrafficSim
{
    /// <summary>A path through a junction from the end of one lane to the start of the next.</summary>
    internal sealed class Turn
    {
        public Turn(Lane from, Lane to)
        {
            From = from;
            To = to;
            At = from.To;
            Vector3 p0 = from.Points[^1], p3 = to.Points[0];
            var dIn = Polyline.Direction(from.Points[^2], p0);
            var dOut = Polyline.Direction(to.Points[0], to.Points[1]);
            var k = System.Math.Max(2f, Vector3.Distance(p0, p3) * 0.5f);
            Vector3 p1 = p0 + dIn * k, p2 = p3 - dOut * k;
            Points = new Vector3[Samples + 1];
            for (var i = 0; i <= Samples; i++)
            {
                var t = i / (float)Samples;
                var u = 1 - t;
                Points[i] = u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
            }
            Cumulative = new float[Points.Length];
            for (var i = 1; i < Points.Length; i++)
                Cumulative[i] = Cumulative[i - 1] + Vector3.Distance(Points[i - 1], Points[i]);
            Length = System.Math.Max(0.01f, Cumulative[^1]);
            // The speed the turn allows: lateral grip over its radius (chord over twice the sine of half the angle).
            var angle = MathF.Acos(System.Math.Clamp(Vector3.Dot(dIn, dOut), -1f, 1f));
            var chord = Vector3.Distance(p0, p3);
            SpeedLimit = angle < 0.2f ? float.PositiveInfinity : MathF.Sqrt(LateralGrip * System.Math.Max(1f, chord / (2 * MathF.Sin(angle / 2) + 1e-3f)));
        }

        const int Samples = 8;
        public Lane From { get; }
        public Lane To { get; }
        public Junction At { get; }
        public Vector3[] Points { get; }
        public float[] Cumulative { get; }
        public float Length { get; }
        public float SpeedLimit { get; }
        public List<TrafficCar> Cars { get; } = new();

        static Vector2 Plan(Vector3 p) => new(p.X, p.Z);

        /// <summary>Two paths meet when they leave by one lane or cross on the way, unless they come in by one lane (then they follow each other).</summary>
        public bool Conflicts(Turn other)
        {
            if (other.From == From)
                return false;
            if (other.To == To)
                return true;
            for (var i = 1; i < Points.Length; i++)
                for (var j = 1; j < other.Points.Length; j++)
                    if (KeloGeometry.SegmentsCross(Plan(Points[i - 1]), Plan(Points[i]), Plan(other.Points[j - 1]), Plan(other.Points[j])))
                        return true;
            return false;
        }
    }

    sealed class JunctionState
    {
        public readonly List<TrafficCar> Inside = new();
        public readonly List<TrafficCar> Waiting = new();
    }

    // Driving: the intelligent driver model's parameters (town traffic).
    const float MaxAcceleration = 2.0f;
    const float ComfortBraking = 3.0f;
    const float StandstillGap = 2.0f;
    const float Headway = 1.2f;
    const float LateralGrip = TrafficNetwork.Lane.CornerGrip;
    const float StopShort = 0.3f;

    /// <summary>The fewest metres between one car's front and the rear of the car ahead.</summary>
    public const float MinGap = 0.5f;

    readonly Random random;
    readonly List<TrafficCar> cars = new();
    readonly Dictionary<(Lane, Lane), Turn> turns = new();
    readonly Dictionary<Junction, JunctionState> states = new();
    readonly List<Junction> junctionList = new();
    long ticks;
    int nextId;
    // Each car's move this step, kept between steps.
    float[] moves = [];

    public TrafficSim(TrafficNetwork network, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(network);
        Network = network;
        random = new Random(seed);
        junctionList.AddRange(network.Junctions);
    }

    public TrafficNetwork Network { get; private set; }
    public IReadOnlyList<TrafficCar> Cars => cars;

    /// <summary>Looks cars are given, in turn; their lengths (metres).</summary>
    public float[] Lengths { get; set; } = [4.3f, 3.5f, 5.0f, 4.8f, 4.4f, 3.9f, 6.2f];

    /// <summary>Adds cars on free places of random lanes, or removes the newest, until there are <paramref name="count"/> (fewer when the lanes are full).</summary>
    public void SetCount(int count)
    {
        count = System.Math.Max(0, count);
        while (cars.Count > count)
            Remove(cars[^1]);
        if (Network.Lanes.Count == 0)
            return;
        for (var tries = 0; cars.Count < count && tries < count * 20; tries++)
        {
            var lane = Network.Lanes[random.Next(Network.Lanes.Count)];
            var look = nextId % Lengths.Length;
            var length = Lengths[look];
            var s = length + (float)random.NextDouble() * (lane.Length - length - StopShort);
            if (s < length || s > lane.Length - StopShort || !Free(lane, s, length))
                continue;
            var car = new TrafficCar(nextId++, length, look) { Lane = lane, S = s };
            Insert(lane, car);
            cars.Add(car);
            Place(car);
        }
    }

    static bool Free(Lane lane, float s, float length)
    {
        foreach (var other in lane.Cars)
            if (s + MinGap + StandstillGap > other.S - other.Length && other.S + MinGap + StandstillGap > s - length)
                return false;
        return true;
    }

    static void Insert(Lane lane, TrafficCar car)
    {
        var i = 0;
        while (i < lane.Cars.Count && lane.Cars[i].S > car.S)
            i++;
        lane.Cars.Insert(i, car);
    }

    void Remove(TrafficCar car)
    {
        car.Lane?.Cars.Remove(car);
        if (car.Turn is { } t)
        {
            t.Cars.Remove(car);
            State(t.At).Inside.Remove(car);
        }
        if (car.Granted is { } g)
            State(g.At).Inside.Remove(car);
        if (car.Lane is { } l)
            State(l.To).Waiting.Remove(car);
        cars.Remove(car);
    }

    JunctionState State(Junction j)
    {
        if (!states.TryGetValue(j, out var s))
            states[j] = s = new JunctionState();
        return s;
    }

    Turn TurnOf(Lane from, Lane to)
    {
        if (!turns.TryGetValue((from, to), out var t))
            turns[(from, to)] = t = new Turn(from, to);
        return t;
    }

    /// <summary>The lane after the car's lane: the next of its route, made anew to a random junction when it runs out; a dead end turns back.</summary>
    Lane? NextLane(TrafficCar car, Lane lane)
    {
        if (car.Route.Count > 0 && car.Route[0].From == lane.To)
            return car.Route[0];
        car.Route.Clear();
        for (var tries = 0; tries < 4 && car.Route.Count == 0 && junctionList.Count > 1; tries++)
        {
            var goal = junctionList[random.Next(junctionList.Count)];
            if (goal != lane.To)
                car.Route.AddRange(Network.Route(lane.To, goal));
        }
        if (car.Route.Count > 0)
            return car.Route[0];
        return lane.Reverse;
    }

    /// <summary>Moves every car <paramref name="dt"/> seconds on.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0))
            return;
        ticks++;
        Ask();
        Grant();
        // Speeds from where everyone is now; the car ahead only moves forward, so each car's
        // room is at least what it sees.
        if (moves.Length < cars.Count)
            moves = new float[System.Math.Max(cars.Count, moves.Length * 2)];
        for (var i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            var (gap, leaderSpeed, limit) = Ahead(car);
            var desired = System.Math.Min(car.Lane?.Speed ?? car.Turn!.To.Speed, limit);
            var v = car.Speed;
            var free = 1 - MathF.Pow(System.Math.Min(v / System.Math.Max(desired, 0.1f), 2f), 4);
            var wanted = StandstillGap + v * Headway + v * (v - leaderSpeed) / (2 * MathF.Sqrt(MaxAcceleration * ComfortBraking));
            var room = System.Math.Max(gap, 0.01f);
            var a = MaxAcceleration * (free - (wanted * wanted) / (room * room));
            a = System.Math.Max(a, -4 * ComfortBraking);
            var next = System.Math.Max(0, v + a * dt);
            var ds = System.Math.Clamp(next * dt, 0, System.Math.Max(0, gap - MinGap));
            car.Speed = ds / dt < next ? ds / dt : next;
            moves[i] = ds;
        }
        for (var i = 0; i < cars.Count; i++)
            Advance(cars[i], moves[i]);
        foreach (var car in cars)
            Place(car);
    }

    /// <summary>The room ahead of the car (to the rear of the next car, or to its stop line), that car's speed and the speed the way ahead allows.</summary>
    static (float Gap, float LeaderSpeed, float Limit) Ahead(TrafficCar car)
    {
        const float far = 1000f;
        if (car.Lane is { } lane)
        {
            var index = lane.Cars.IndexOf(car);
            var bends = lane.SpeedAhead(car.S, ComfortBraking);
            if (index > 0)
            {
                var leader = lane.Cars[index - 1];
                return (leader.S - leader.Length - car.S, leader.Speed, bends);
            }
            var toEnd = lane.Length - car.S;
            if (car.Granted is not { } turn)
                return (toEnd - StopShort + MinGap, 0, bends);
            var (g, ls) = Beyond(turn, -1);
            // Slow for the turn from about where braking for it must start.
            var v = turn.SpeedLimit;
            var limit = float.IsFinite(v) ? MathF.Sqrt(v * v + 2 * ComfortBraking * toEnd) : float.PositiveInfinity;
            return (toEnd + g, ls, System.Math.Min(limit, bends));
        }
        var t = car.Turn!;
        var at = t.Cars.IndexOf(car);
        if (at > 0)
        {
            var leader = t.Cars[at - 1];
            return (leader.S - leader.Length - car.S, leader.Speed, t.SpeedLimit);
        }
        var (gap, speed) = Beyond(t, car.S);
        return (System.Math.Min(gap, far), speed, t.SpeedLimit);
    }

    /// <summary>From a point <paramref name="s"/> along the turn (−1: its start, for a car still on the lane), the room to the last car on the way and that car's speed.</summary>
    static (float Gap, float Speed) Beyond(Turn turn, float s)
    {
        var start = System.Math.Max(0, s);
        if (s < 0 && turn.Cars.Count > 0)
        {
            var last = turn.Cars[^1];
            return (last.S - last.Length, last.Speed);
        }
        var exit = turn.To;
        var rest = turn.Length - start;
        if (exit.Cars.Count > 0)
        {
            var last = exit.Cars[^1];
            return (rest + last.S - last.Length, last.Speed);
        }
        return (rest + exit.Length, exit.Speed);
    }

    /// <summary>Cars near the end of their lane, first on it, ask the junction for leave.</summary>
    void Ask()
    {
        foreach (var car in cars)
        {
            if (car.Lane is not { } lane || car.Granted is not null || car.WaitingSince >= 0)
                continue;
            if (lane.Cars.Count == 0 || lane.Cars[0] != car)
                continue;
            var brake = car.Speed * car.Speed / (2 * ComfortBraking);
            if (lane.Length - car.S > brake + 8f)
                continue;
            if (NextLane(car, lane) is null)
                continue;
            car.WaitingSince = ticks;
            State(lane.To).Waiting.Add(car);
        }
    }

    /// <summary>Each junction lets its waiting cars in, oldest first, where their path crosses no car's inside and no older waiting car's, and there is room on their way out.</summary>
    void Grant()
    {
        foreach (var (_, state) in states)
        {
            if (state.Waiting.Count == 0)
                continue;
            for (var i = 0; i < state.Waiting.Count; i++)
            {
                var car = state.Waiting[i];
                if (car.Lane is not { } lane || NextLane(car, lane) is not { } next)
                    continue;
                var turn = TurnOf(lane, next);
                var blocked = false;
                foreach (var other in state.Inside)
                    if ((other.Turn ?? other.Granted) is { } o && turn.Conflicts(o))
                    {
                        blocked = true;
                        break;
                    }
                for (var k = 0; k < i && !blocked; k++)
                    if (state.Waiting[k].Lane is { } ol && NextLane(state.Waiting[k], ol) is { } on && turn.Conflicts(TurnOf(ol, on)))
                        blocked = true;
                if (blocked || !RoomOut(turn, car.Length, state))
                    continue;
                car.Granted = turn;
                car.WaitingSince = -1;
                state.Inside.Add(car);
                state.Waiting.RemoveAt(i);
                i--;
            }
        }
    }

    /// <summary>Whether the way out holds the car after those already let in towards it.</summary>
    static bool RoomOut(Turn turn, float length, JunctionState state)
    {
        var exit = turn.To;
        var free = exit.Cars.Count > 0 ? exit.Cars[^1].S - exit.Cars[^1].Length : exit.Length;
        foreach (var other in state.Inside)
            if ((other.Turn ?? other.Granted)?.To == exit)
                free -= other.Length + StandstillGap;
        return free >= length + StandstillGap;
    }

    void Advance(TrafficCar car, float ds)
    {
        car.S += ds;
        if (car.Lane is { } lane)
        {
            if (car.S < lane.Length)
                return;
            if (car.Granted is not { } turn)
            {
                car.S = lane.Length;
                return;
            }
            lane.Cars.Remove(car);
            car.S -= lane.Length;
            car.Lane = null;
            car.Turn = turn;
            car.Granted = null;
            turn.Cars.Add(car);
        }
        if (car.Turn is { } t && car.S >= t.Length)
        {
            t.Cars.Remove(car);
            State(t.At).Inside.Remove(car);
            car.S -= t.Length;
            car.Turn = null;
            car.Lane = t.To;
            if (car.Route.Count > 0 && car.Route[0] == t.To)
                car.Route.RemoveAt(0);
            t.To.Cars.Add(car);
            car.S = System.Math.Min(car.S, t.To.Length);
        }
    }

    static void Place(TrafficCar car)
    {
        Vector3 front, dir;
        if (car.Lane is { } lane)
            front = lane.PointAt(car.S, out dir);
        else
            front = Polyline.At(car.Turn!.Points, car.Turn.Cumulative, car.S, out dir);
        car.Direction = dir;
        car.Position = front - dir * (car.Length / 2);
    }

    /// <summary>
    /// Carries the cars over to <paramref name="network"/> (the graph was edited): a car keeps its
    /// place on its road where the road still joins the same nodes and finds a new route; a car
    /// whose road is gone leaves. Returns how many left.
    /// </summary>
    public int Rebuild(TrafficNetwork network)
    {
        ArgumentNullException.ThrowIfNull(network);
        var old = cars.ToArray();
        foreach (var lane in Network.Lanes)
            lane.Cars.Clear();
        cars.Clear();
        turns.Clear();
        states.Clear();
        Network = network;
        junctionList.Clear();
        junctionList.AddRange(network.Junctions);
        var gone = 0;
        foreach (var car in old.OrderByDescending(c => c.S))
        {
            var lane = car.Lane ?? car.Turn!.To;
            var s = car.Lane is null ? 0 : car.S;
            var now = network.LaneOf(lane.Road, lane.From.Key);
            if (now is null || !ReferenceEquals(now.To.Key, lane.To.Key))
            {
                gone++;
                continue;
            }
            s = System.Math.Clamp(s, car.Length, System.Math.Max(car.Length, now.Length - StopShort));
            if (!Free(now, s, car.Length))
            {
                gone++;
                continue;
            }
            car.Lane = now;
            car.Turn = null;
            car.Granted = null;
            car.WaitingSince = -1;
            car.Route.Clear();
            car.S = s;
            Insert(now, car);
            cars.Add(car);
            Place(car);
        }
        return gone;
    }

    /// <summary>What breaks the traffic's rules now, for tests: cars nearer than <see cref="MinGap"/> on a lane, or two cars inside a junction on crossing paths.</summary>
    public IEnumerable<string> Violations()
    {
        foreach (var lane in Network.Lanes)
            for (var i = 1; i < lane.Cars.Count; i++)
                if (lane.Cars[i - 1].S - lane.Cars[i - 1].Length - lane.Cars[i].S < MinGap - 1e-3f)
                    yield return $"cars {lane.Cars[i - 1].Id} and {lane.Cars[i].Id} overlap on lane {lane.Index}";
        foreach (var (j, state) in states)
        {
            var inside = state.Inside.Where(c => c.Turn is not null).ToList();
            for (var a = 0; a < inside.Count; a++)
                for (var b = a + 1; b < inside.Count; b++)
                    if (inside[a].Turn!.Conflicts(inside[b].Turn!))
                        yield return $"cars {inside[a].Id} and {inside[b].Id} cross inside junction {j.Index}";
        }
    }
}
