/*
 * Holds a tree of local poses and works out world poses on demand. Local setters check the value,
 * store it and call MarkDirty, which flags the whole subtree; reading a world value calls
 * Recompute, which asks the parent first and so refreshes flagged ancestors on the way. World
 * setters convert into the parent's space and then use the local setters. SetParent also keeps the
 * scene's root list and the active state in step with the tree. Code that writes the local fields
 * directly must call MarkDirty afterwards.
 */
using System.Numerics;
using Loft.Engine.Math;

namespace Loft.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are
/// derived and cached; setting any local value marks the subtree for recomputation.
/// Axes: x right, y up, z forward.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// In sibling order; a new child goes last. SetParentRaw keeps this list and the child's parent
    /// field in agreement.
    /// </summary>
    readonly List<Transform> children = new();
    Transform? parent;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    /// <summary>
    /// This and worldRotation are valid only while dirty is false, so read them through the
    /// properties.
    /// </summary>
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    bool dirty = true;

    /// <summary>Bumped on every change of this transform's world pose (directly or through an ancestor).</summary>
    public int Version { get; private set; }

    /// <summary>Raised with <see cref="Version"/>'s every bump, so a watcher (a static renderer's region) learns of a move without polling.</summary>
    internal event Action? WorldChanged;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
                t = t.parent;
            return t;
        }
    }

    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// A copy, so callers can re-parent children while looping over it.
    /// </summary>
    internal Transform[] ChildrenSnapshot() => children.Count == 0 ? [] : children.ToArray();

    /// <summary>
    /// Parents come before their children. Each level is copied only when the enumeration reaches
    /// it.
    /// </summary>
    internal IEnumerable<Transform> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in ChildrenSnapshot())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    /// <summary>
    /// A root gives 0, whatever its place among the scene's roots.
    /// </summary>
    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    /// <summary>Finds a direct child by name, or a descendant by a path "a/b".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Empty parts are dropped, so "/a//b" equals "a/b" and an empty path returns this
        // transform. Each part takes the first child of that name, without going back to try a
        // later sibling of the same name.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.children)
            {
                if (c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
                return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// A transform counts as a child of itself; SetParent relies on this to refuse parenting to
    /// itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == other)
                return true;
        return false;
    }

    // Local values ---------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (!Check(value, "local position"))
                return;
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            if (!Check(value))
                return;
            // Kept at unit length, because Recompute and the inverse rotations assume it: (0, 0,
            // 0, 2) is stored as (0, 0, 0, 1).
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (!Check(value, "local scale"))
                return;
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>
    /// Only the quaternion is stored, so the angles read back can be a different triple for the
    /// same rotation.
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    // World values ---------------------------------------------------------------------------

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (dirty)
                Recompute();
            return localToWorld;
        }
    }

    /// <summary>
    /// Inverted anew on every read, so keep the result when converting many points. A matrix
    /// without an inverse, such as one with a zero scale on an axis, gives identity.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            if (!Check(value, "position"))
                return;
            // With a parent at x = 10 and scale 2, world x = 14 becomes local x = (14 - 10) / 2 =
            // 2.
            LocalPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (dirty)
                Recompute();
            return worldRotation;
        }
        set
        {
            if (!Check(value))
                return;
            // World rotation is parent * local, so the parent's inverse goes on the left to
            // isolate the local part.
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>Approximate world scale (exact without skew).</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>
    /// Each setter checks and marks on its own: Version rises twice, and an invalid position does
    /// not keep the rotation from being applied.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    // Operations ----------------------------------------------------------------------------

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>
    /// Directions are only rotated, vectors are rotated and scaled, points are also moved. At x =
    /// 10 with scale 2 and no rotation, (1, 0, 0) becomes (1, 0, 0) as a direction, (2, 0, 0) as a
    /// vector and (12, 0, 0) as a point.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    /// <summary>Turns the forward axis to the point, keeping up as close to <paramref name="worldUp"/> as possible.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f)
            return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);
    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Moves by a vector in world space (or in local axes when <paramref name="local"/>).</summary>
    public void Translate(Vector3 delta, bool local = true) =>
        Position += local ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler angles in degrees, around local axes by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool local = true)
    {
        var q = MathUtil.Euler(eulerDegrees);
        // The right-hand quaternion of a product acts first: q on the right turns around the local
        // axes, q on the left around the world axes.
        if (local)
            LocalRotation = localRotation * q;
        else
            Rotation = q * Rotation;
    }

    /// <summary>Rotates around a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        // Turns the offset from the point, then adds the point back. Position (2, 0, 0) around (1,
        // 0, 0) by 90 degrees about y: offset (1, 0, 0) becomes (0, 0, -1), giving (1, 0, -1).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>
    /// Re-parents. With <paramref name="worldPositionStays"/> the world pose is kept and the local
    /// values change; without, the local values are kept. Moving under a parent in another scene
    /// (or under a template) moves the subtree there.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
            return;
        // A cycle would make the walks up the parents, such as Root and IsChildOf, run without
        // end.
        if (newParent is not null && newParent.IsChildOf(this))
        {
            Log.Error($"Cannot parent '{SceneObject.Name}' under its own descendant '{newParent.SceneObject.Name}'.");
            return;
        }
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        // The world pose must be read before the link changes; afterwards it could be computed
        // through the new parent.
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        var oldScene = SceneObject.Scene;
        var wasRoot = parent is null;
        SetParentRaw(newParent);
        // Detaching to no parent leaves the object in its current scene, as a root.
        var newScene = newParent is null ? oldScene : newParent.SceneObject.Scene;
        if (newScene != oldScene)
            SceneObject.ChangeScene(oldScene, newScene);
        else if (oldScene is not null)
        {
            // Within one scene the root list changes only when the object becomes or stops being a
            // root; a move from one parent to another needs neither call.
            if (wasRoot && newParent is not null)
                oldScene.RemoveRoot(SceneObject);
            else if (!wasRoot && newParent is null)
                oldScene.AddRoot(SceneObject);
        }
        // The fields are written directly so that the single MarkDirty below covers all three.
        // World scale 6 under a parent of scale 2 becomes local scale 3.
        if (worldPositionStays)
        {
            if (newParent is null)
            {
                localPosition = pos;
                localRotation = rot;
                localScale = scale;
            }
            else
            {
                localPosition = Vector3.Transform(pos, newParent.WorldToLocalMatrix);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rot);
                var ps = newParent.LossyScale;
                localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        // Needed even when the local values are kept, since the world pose now depends on another
        // parent.
        MarkDirty();
        // A root counts as having an active parent when it belongs to a scene.
        var parentActive = newParent is null ? SceneObject.Scene is not null : newParent.SceneObject.ActiveInHierarchy;
        SceneObject.RefreshActive(parentActive);
    }

    /// <summary>
    /// Under a zero parent scale no local value can restore the world scale, so the value is kept
    /// undivided instead of becoming infinite or NaN.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// Changes only the two links. Pose, dirty flags, scene roots and active state are left to the
    /// caller.
    /// </summary>
    internal void SetParentRaw(Transform? newParent)
    {
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
    }

    /// <summary>
    /// Descends even into subtrees that are already dirty, because Version and WorldChanged must
    /// report each change there too. The flag is set before the event, so a handler reading this
    /// transform gets the new pose.
    /// </summary>
    void MarkDirty()
    {
        dirty = true;
        Version++;
        WorldChanged?.Invoke();
        foreach (var c in children)
            c.MarkDirty();
    }

    void Recompute()
    {
        // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale,
        // rotate, then move. With scale 2 and x = 10, point 1 lands at 12, not 22.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            // Quaternions compose in the opposite order to the matrices above. Normalizing stops
            // rounding errors from growing down a deep tree.
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        dirty = false;
    }

    /// <summary>
    /// Keeps NaN and infinity out of the pose, as one bad value would spread to the world matrices
    /// of the whole subtree.
    /// </summary>
    bool Check(Vector3 v, string what)
    {
        if (MathUtil.IsFinite(v))
            return true;
        Log.Error($"Invalid {what} {v} for '{SceneObject?.Name}' was ignored.");
        return false;
    }

    bool Check(Quaternion q)
    {
        // A quaternion of almost zero length has no direction to normalize, so it is refused
        // although its parts are finite.
        if (MathUtil.IsFinite(q) && q.LengthSquared() > 1e-12f)
            return true;
        Log.Error($"Invalid rotation {q} for '{SceneObject?.Name}' was ignored.");
        return false;
    }

    /// <summary>Copies the local pose from another transform (used by Instantiate).</summary>
    internal void CopyLocalPose(Transform source)
    {
        // Written directly so that watchers see one change instead of three.
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        MarkDirty();
    }
}
