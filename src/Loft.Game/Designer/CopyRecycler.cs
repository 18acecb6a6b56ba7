using System.Numerics;
using Loft.Engine.Core;

namespace Loft.Game.Designer;

/// <summary>
/// Copies of templates (buildings, street furniture, stop signs) for the graph's cells and roads.
/// While a rebuild runs (<see cref="During{T}"/>), the copies under objects it takes down are kept
/// aside and handed out again for the same template instead of new copies: a rebuild of a whole
/// city then makes and frees few objects. They stay switched on (no frame runs during a rebuild,
/// and their renderers stay registered instead of leaving and joining again). What is left at the
/// end is destroyed.
/// </summary>
public sealed class CopyRecycler
{
    // Spare copies sit in holders of at most this many, so taking one out stays cheap.
    const int HolderSize = 64;

    Dictionary<SceneObject, Stack<SceneObject>>? spare;
    readonly List<SceneObject> holders = new();
    int depth;

    /// <summary>True while a rebuild keeps copies for reuse.</summary>
    public bool Active => spare is not null;

    /// <summary>Runs <paramref name="rebuild"/> with copies kept for reuse; the copies not used again are destroyed when it ends.</summary>
    public T During<T>(Func<T> rebuild)
    {
        ArgumentNullException.ThrowIfNull(rebuild);
        if (depth++ == 0)
            spare = new Dictionary<SceneObject, Stack<SceneObject>>(ReferenceEqualityComparer.Instance);
        try
        {
            return rebuild();
        }
        finally
        {
            if (--depth == 0)
            {
                spare = null;
                foreach (var h in holders)
                    if (h.IsAlive())
                        EngineObject.DestroyImmediate(h);
                holders.Clear();
            }
        }
    }

    /// <summary>
    /// A copy of <paramref name="template"/> under <paramref name="parent"/> at the given world pose
    /// (its scale the template's, its name the template's plus the copy suffix): a kept one while a
    /// rebuild runs and there is one, else a new one.
    /// </summary>
    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (spare is not null && spare.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var obj = stack.Pop();
                if (!obj.IsAlive())
                    continue;
                obj.Name = template.Name + Cloner.CloneSuffix;
                obj.Transform.SetParent(parent, false);
                obj.Transform.LocalScale = template.Transform.LocalScale;
                obj.Transform.Position = position;
                obj.Transform.Rotation = rotation;
                return obj;
            }
        }
        var copy = EngineObject.Instantiate(template, position, rotation, parent);
        copy.AddComponent<TemplateCopy>(c => c.template = template);
        return copy;
    }

    /// <summary>
    /// While a rebuild runs, takes the copies made by <see cref="Spawn"/> out from under
    /// <paramref name="root"/> (which is about to be destroyed) and keeps them for reuse; otherwise does nothing.
    /// </summary>
    public void Keep(SceneObject? root)
    {
        if (spare is null || !root.IsAlive())
            return;
        var t = root!.Transform;
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.GetComponent<TemplateCopy>() is { template: { } template })
            {
                if (!spare.TryGetValue(template, out var stack))
                    spare[template] = stack = new Stack<SceneObject>();
                child.Transform.SetParent(Holder().Transform, false);
                stack.Push(child);
            }
            else
            {
                Keep(child);
            }
        }
    }

    SceneObject Holder()
    {
        if (holders.Count > 0 && holders[^1].IsAlive() && holders[^1].Transform.ChildCount < HolderSize)
            return holders[^1];
        var h = new SceneObject("Spare copies");
        holders.Add(h);
        return h;
    }
}
