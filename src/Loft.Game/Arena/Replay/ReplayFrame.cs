using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Loft.Engine.Rendering;

namespace Loft.Game.Arena.Replay;

/// <summary>
/// What changed in one recorded frame, as the recorder saw it at the end of the frame: drawn
/// objects that appeared, moved or went, body meshes whose vertices moved, the sounds started and
/// every particle on show. Meshes, materials, textures and clips are ids in <see cref="ReplayAssets"/>.
/// The lists are reused from frame to frame; the buffer stores them as blocks of bytes.
/// </summary>
internal sealed class ReplayFrame
{
    /// <summary>Seconds of recorded game time at the end of this frame.</summary>
    public double Time;

    public readonly List<Change> Changes = new();

    /// <summary>The draws of every <see cref="ChangeKind.Draws"/> change, in the order of the changes.</summary>
    public readonly List<Draw> Draws = new();

    public readonly List<VertexRun> Runs = new();

    /// <summary>Vertex indices of the sparse runs, in the order of the runs.</summary>
    public readonly List<int> Indices = new();

    /// <summary>Vertex positions of all runs, in the order of the runs.</summary>
    public readonly List<Vector3> Positions = new();

    public readonly List<Sound> Sounds = new();
    public readonly List<ParticleGroup> Groups = new();

    /// <summary>The particles of every group, in the order of the groups.</summary>
    public readonly List<PackedParticle> Particles = new();

    public void Clear()
    {
        Time = 0;
        Changes.Clear();
        Draws.Clear();
        Runs.Clear();
        Indices.Clear();
        Positions.Clear();
        Sounds.Clear();
        Groups.Clear();
        Particles.Clear();
    }

    /// <summary>Each vertex run with its vertex indices (empty for a dense run) and its positions.</summary>
    public RunEnumerator EnumerateRuns() => new(this);

    /// <summary>Bytes held by the lists as they stand (their capacity, not their count).</summary>
    public long AllocatedBytes =>
        Changes.Capacity * (long)Unsafe.SizeOf<Change>() +
        Draws.Capacity * (long)Unsafe.SizeOf<Draw>() +
        Runs.Capacity * (long)Unsafe.SizeOf<VertexRun>() +
        Indices.Capacity * 4L + Positions.Capacity * 12L +
        Sounds.Capacity * (long)Unsafe.SizeOf<Sound>() +
        Groups.Capacity * (long)Unsafe.SizeOf<ParticleGroup>() +
        Particles.Capacity * (long)Unsafe.SizeOf<PackedParticle>();

    public enum ChangeKind
    {
        /// <summary>The object draws these <see cref="Change.DrawCount"/> draws from now on (it appeared, or its mesh or material changed).</summary>
        Draws,

        /// <summary>Only the object's world matrix changed: every one of its draws takes <see cref="Change.Pose"/>.</summary>
        Pose,

        /// <summary>The object is no longer drawn.</summary>
        Gone,
    }

    /// <summary>One drawn object's change; objects are numbered by the recorder and never renumbered.</summary>
    public readonly record struct Change(int Track, ChangeKind Kind, int DrawCount, Affine Pose);

    /// <summary>A mesh drawn with a material at a world matrix.</summary>
    public readonly record struct Draw(int Mesh, int Material, int SortingOrder, Affine Model);

    /// <summary>
    /// New positions for vertices of a body mesh: all of them in order when <see cref="Dense"/>,
    /// else <see cref="Count"/> of them at the indices listed.
    /// </summary>
    public readonly record struct VertexRun(int Mesh, int Count, bool Dense);

    /// <summary>A one-shot sound started this frame, at the volume its source had.</summary>
    public readonly record struct Sound(int Clip, float Volume);

    /// <summary>The particles of one system, drawn alike.</summary>
    public readonly record struct ParticleGroup(int Texture, BlendMode Blend, int SortingOrder, int Count);

    /// <summary>One vertex run and the parts of <see cref="Indices"/> and <see cref="Positions"/> that belong to it.</summary>
    public readonly ref struct RunSlice(VertexRun run, ReadOnlySpan<int> indices, ReadOnlySpan<Vector3> positions)
    {
        public VertexRun Run { get; } = run;
        public ReadOnlySpan<int> Indices { get; } = indices;
        public ReadOnlySpan<Vector3> Positions { get; } = positions;
    }

    public ref struct RunEnumerator(ReplayFrame frame)
    {
        int next, at, indexAt;

        public RunSlice Current { get; private set; }

        public readonly RunEnumerator GetEnumerator() => this;

        public bool MoveNext()
        {
            if (next >= frame.Runs.Count)
                return false;
            var run = frame.Runs[next++];
            var positions = CollectionsMarshal.AsSpan(frame.Positions).Slice(at, run.Count);
            at += run.Count;
            ReadOnlySpan<int> indices = [];
            if (!run.Dense)
            {
                indices = CollectionsMarshal.AsSpan(frame.Indices).Slice(indexAt, run.Count);
                indexAt += run.Count;
            }
            Current = new RunSlice(run, indices, positions);
            return true;
        }
    }
}
