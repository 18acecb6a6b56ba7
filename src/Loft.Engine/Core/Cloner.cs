using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Loft.Engine.Hosting;

namespace Loft.Engine.Core;

/// <summary>
/// Deep copies of object trees. Every object and component of the source tree gets a copy;
/// component fields are copied, and references that point into the source tree (objects,
/// transforms, components, and such references inside arrays and lists) are remapped to the
/// copies. References outside the tree are kept. Fields marked [NonSerialized] and delegates
/// are not copied. The copy's root is named after the source plus " (Clone)".
/// </summary>
public sealed class Cloner
{
    public const string CloneSuffix = " (Clone)";

    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    static readonly ConcurrentDictionary<Type, Action<Component, Component, Cloner>> CopierCache = new();
    readonly Dictionary<EngineObject, EngineObject> map;

    // The components copied (not the transforms), in the order they were made: their fields are copied once the whole tree stands.
    readonly List<(Component Source, Component Copy)> components;

    // Sized for the whole tree up front: growing the map entry by entry was much of the garbage of copying many templates.
    Cloner(int capacity)
    {
        map = new Dictionary<EngineObject, EngineObject>(capacity, ReferenceEqualityComparer.Instance);
        components = new List<(Component, Component)>(capacity);
    }

    /// <summary>How many entries the map gets for <paramref name="root"/>'s tree: each object and each of its components.</summary>
    static int TreeSize(SceneObject root)
    {
        var n = 1 + root.componentList.Count;
        foreach (var child in root.Transform.Children)
            n += TreeSize(child.SceneObject);
        return n;
    }

    internal static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        var sourceRoot = original switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"Cannot instantiate {original.GetType().Name}."),
        };
        var cloner = new Cloner(TreeSize(sourceRoot));
        var copyRoot = cloner.CopyTree(sourceRoot, null);
        copyRoot.Name = sourceRoot.Name + CloneSuffix;
        foreach (var (sc, dc) in cloner.components)
            dc.CopyFrom(sc, cloner);

        var scene = parent?.SceneObject.Scene ?? GameHost.RequireCurrent().Scenes.SceneForNewObjects;
        if (parent is not null && parent.SceneObject.Scene is null)
        {
            // Copying into a template: no hooks run.
            copyRoot.Transform.SetParent(parent, false);
        }
        else
        {
            scene.SuspendAwake();
            try
            {
                if (parent is not null)
                    copyRoot.Transform.SetParent(parent, false);
                else
                {
                    copyRoot.ChangeScene(null, scene);
                    copyRoot.RefreshActive(true);
                }
                if (position is { } p)
                    copyRoot.Transform.Position = p;
                if (rotation is { } r)
                    copyRoot.Transform.Rotation = r;
            }
            finally
            {
                scene.ResumeAwake();
            }
        }
        return (T)cloner.map[original];
    }

    SceneObject CopyTree(SceneObject source, Transform? parent)
    {
        var copy = new SceneObject(source.Name, (Scene?)null)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        if (!source.ActiveSelf)
            copy.SetActive(false);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Transform.CopyLocalPose(source.Transform);
        if (parent is not null)
            copy.Transform.SetParent(parent, false);
        foreach (var c in source.componentList)
        {
            if (c is Transform || c.IsDestroyed)
                continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            copy.Attach(cc);
            cc.Enabled = c.Enabled;
            map[c] = cc;
            components.Add((c, cc));
        }
        foreach (var child in source.Transform.Children)
            CopyTree(child.SceneObject, copy.Transform);
        return copy;
    }

    /// <summary>Copies the copyable fields of <paramref name="source"/> into <paramref name="target"/> (same type).</summary>
    public void CopyFields(Component source, Component target)
    {
        ArgumentNullException.ThrowIfNull(source);
        CopierCache.GetOrAdd(source.GetType(), BuildCopier)(source, target, this);
    }

    /// <summary>
    /// The field copy of one component type, compiled once: a field whose value <see cref="Map"/>
    /// would return unchanged (a string, or a value type that is neither cloneable nor a list) is
    /// assigned directly, without boxing; any other goes through <see cref="Map"/>; a read-only
    /// field is set through reflection.
    /// </summary>
    static Action<Component, Component, Cloner> BuildCopier(Type type)
    {
        var source = Expression.Parameter(typeof(Component), "source");
        var target = Expression.Parameter(typeof(Component), "target");
        var cloner = Expression.Parameter(typeof(Cloner), "cloner");
        var from = Expression.Variable(type, "from");
        var to = Expression.Variable(type, "to");
        var map = typeof(Cloner).GetMethod(nameof(Map))!;
        var setValue = typeof(FieldInfo).GetMethod(nameof(FieldInfo.SetValue), [typeof(object), typeof(object)])!;
        var body = new List<Expression>
        {
            Expression.Assign(from, Expression.Convert(source, type)),
            Expression.Assign(to, Expression.Convert(target, type)),
        };
        foreach (var f in FieldsOf(type))
        {
            var value = Expression.Field(from, f);
            if (f.IsInitOnly)
            {
                var mapped = Expression.Call(cloner, map, Expression.Convert(value, typeof(object)));
                body.Add(Expression.Call(Expression.Constant(f), setValue, Expression.Convert(to, typeof(object)), mapped));
            }
            else if (MapKeeps(f.FieldType))
            {
                body.Add(Expression.Assign(Expression.Field(to, f), value));
            }
            else
            {
                var mapped = Expression.Call(cloner, map, Expression.Convert(value, typeof(object)));
                body.Add(Expression.Assign(Expression.Field(to, f), Expression.Convert(mapped, f.FieldType)));
            }
        }
        var block = Expression.Block([from, to], body);
        return Expression.Lambda<Action<Component, Component, Cloner>>(block, source, target, cloner).Compile();
    }

    /// <summary>Whether <see cref="Map"/> returns every value of a field of this type as it is.</summary>
    static bool MapKeeps(Type t) =>
        t == typeof(string)
        || (t.IsValueType && !typeof(ICloneable).IsAssignableFrom(t) && !typeof(IList).IsAssignableFrom(t));

    /// <summary>The copy of a referenced value: remapped when it points into the copied tree.</summary>
    public object? Map(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Array array:
                {
                    var copy = (Array)array.Clone();
                    if (!array.GetType().GetElementType()!.IsValueType)
                        for (var i = 0; i < copy.Length; i++)
                            copy.SetValue(Map(array.GetValue(i)), i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list)
                        copy.Add(Map(item));
                    return copy;
                }
            case ICloneable cloneable when value is not string:
                return cloneable.Clone();
            default:
                return value;
        }
    }

    static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(EngineObject); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType))
                    continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
