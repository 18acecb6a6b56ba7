using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Loft.Game.Arena.Replay;

/// <summary>
/// Everything a recording shows at one frame: the draws of every object on show, the vertices of
/// every recorded body mesh, and (when kept) the particles. A state moves on by applying the next
/// recorded frame.
/// </summary>
internal sealed class ReplayState
{
    /// <summary>Seconds of recorded game time of the frame this state shows.</summary>
    public double Time;

    public readonly Dictionary<int, ReplayFrame.Draw[]> Tracks = new();

    /// <summary>Vertex positions of the body meshes, by mesh id.</summary>
    public readonly Dictionary<int, Vector3[]> Meshes = new();

    public readonly List<ReplayFrame.ParticleGroup> Groups = new();
    public readonly List<PackedParticle> Particles = new();

    /// <summary>Moves this state on to <paramref name="frame"/>; without <paramref name="withParticles"/> the particles are left as they are.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply(ReplayFrame frame, bool withParticles = true)
    {
        Time = frame.Time;
        var drawAt = 0;
        foreach (var change in frame.Changes)
        {
            switch (change.Kind)
            {
                case ReplayFrame.ChangeKind.Draws:
                    Tracks[change.Track] = CollectionsMarshal.AsSpan(frame.Draws).Slice(drawAt, change.DrawCount).ToArray();
                    drawAt += change.DrawCount;
                    break;
                case ReplayFrame.ChangeKind.Pose:
                    if (Tracks.TryGetValue(change.Track, out var draws))
                        for (var i = 0; i < draws.Length; i++)
                            draws[i] = draws[i] with { Model = change.Pose };
                    break;
                case ReplayFrame.ChangeKind.Gone:
                    Tracks.Remove(change.Track);
                    break;
            }
        }

        foreach (var slice in frame.EnumerateRuns())
        {
            var run = slice.Run;
            if (run.Dense)
            {
                if (!Meshes.TryGetValue(run.Mesh, out var all) || all.Length != run.Count)
                    Meshes[run.Mesh] = all = new Vector3[run.Count];
                slice.Positions.CopyTo(all);
                continue;
            }
            if (!Meshes.TryGetValue(run.Mesh, out var vertices))
                continue;
            for (var k = 0; k < slice.Indices.Length; k++)
                if ((uint)slice.Indices[k] < (uint)vertices.Length)
                    vertices[slice.Indices[k]] = slice.Positions[k];
        }

        if (!withParticles)
            return;
        Groups.Clear();
        Groups.AddRange(frame.Groups);
        Particles.Clear();
        Particles.AddRange(frame.Particles);
    }

    /// <summary>Makes this state an independent copy of <paramref name="other"/>.</summary>
    public void CopyFrom(ReplayState other)
    {
        Time = other.Time;
        Tracks.Clear();
        foreach (var (track, draws) in other.Tracks)
            Tracks[track] = (ReplayFrame.Draw[])draws.Clone();
        Meshes.Clear();
        foreach (var (mesh, vertices) in other.Meshes)
            Meshes[mesh] = (Vector3[])vertices.Clone();
        Groups.Clear();
        Groups.AddRange(other.Groups);
        Particles.Clear();
        Particles.AddRange(other.Particles);
    }

    public void Clear()
    {
        Time = 0;
        Tracks.Clear();
        Meshes.Clear();
        Groups.Clear();
        Particles.Clear();
    }

    /// <summary>Bytes held by the draws, vertices and particles (the arrays' sizes; the dictionaries' entries at about 24 bytes each).</summary>
    public long AllocatedBytes
    {
        get
        {
            long bytes = (Tracks.Count + Meshes.Count) * 24L;
            foreach (var draws in Tracks.Values)
                bytes += draws.Length * (long)Unsafe.SizeOf<ReplayFrame.Draw>();
            foreach (var vertices in Meshes.Values)
                bytes += vertices.Length * 12L;
            return bytes + Groups.Capacity * (long)Unsafe.SizeOf<ReplayFrame.ParticleGroup>() + Particles.Capacity * (long)Unsafe.SizeOf<PackedParticle>();
        }
    }
}
