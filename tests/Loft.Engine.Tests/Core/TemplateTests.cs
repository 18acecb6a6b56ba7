/*
 * Checks that instantiating a template copies its whole object tree along with the component
 * fields, and that references are redirected properly. A Wiring component holds references of
 * several shapes, some to objects inside the template and one to an object outside it. References
 * inside must lead to the matching object in the copy, while those outside must stay as they are.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;

namespace Loft.Engine.Tests.Core;

public class TemplateTests
{
    internal sealed class Wiring : Behaviour
    {
        public SceneObject? target;
        public Transform? muzzle;
        public Wiring? peer;
        public SceneObject[] parts = [];
        public List<SceneObject> spawned = new();
        public SceneObject? outside;
        public int count;
        /// <summary>
        /// Excluded from copying: the template's 9 must arrive as the default 0.
        /// </summary>
        [NonSerialized] public int runtimeOnly;
        public bool awokenWithCount;
        /// <summary>
        /// Being readonly does not exempt the list; the copy must have its own list with remapped
        /// entries.
        /// </summary>
        public readonly List<SceneObject> held = new();
        public Vector3 aim;
        public string label = "";

        /// <summary>
        /// Records whether the copied count was already in place when Awake ran, which is the order
        /// that instantiating must keep.
        /// </summary>
        protected internal override void Awake() => awokenWithCount = count == 3;
    }

    [Fact]
    public void InstantiateCopiesTheTreeAndRemapsReferencesInsideIt()
    {
        using var host = new HeadlessHost();
        var outside = new SceneObject("world");
        var template = SceneObject.CreateTemplate("Gun");
        var barrel = template.CreateChild("Barrel");
        var muzzle = barrel.CreateChild("Muzzle");
        muzzle.SetActive(false);
        template.Tag = "Weapon";
        template.Layer = 8;
        var w = template.AddComponent<Wiring>();
        var peer = barrel.AddComponent<Wiring>();
        w.target = barrel;
        w.muzzle = muzzle.Transform;
        w.peer = peer;
        // Mixes an inner and an outer reference in one array, so remapping has to be decided per
        // element: [barrel, outside] becomes [copied barrel, outside].
        w.parts = [barrel, outside];
        w.spawned.Add(muzzle);
        w.outside = outside;
        w.count = 3;
        w.runtimeOnly = 9;
        w.held.Add(barrel);
        w.aim = new Vector3(4, 5, 6);
        w.label = "long";
        Assert.False(w.awokenWithCount); // templates run no hooks

        var copy = EngineObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var cw = copy.GetComponent<Wiring>()!;

        Assert.Equal("Gun (Clone)", copy.Name);
        Assert.Equal("Weapon", copy.Tag);
        Assert.Equal(8, copy.Layer);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        var cb = copy.Transform.Find("Barrel")!.SceneObject;
        Assert.Same(cb, cw.target);
        // Find on a transform reaches the inactive Muzzle, whose own inactive state is copied as
        // well.
        Assert.Same(cb.Transform.Find("Muzzle"), cw.muzzle);
        Assert.False(cw.muzzle!.SceneObject.ActiveSelf);
        Assert.Same(cb.GetComponent<Wiring>(), cw.peer);
        Assert.Equal([cb, outside], cw.parts);
        // Sharing the array or list would let a change in one copy alter the template and the
        // other copies.
        Assert.NotSame(w.parts, cw.parts);
        Assert.NotSame(w.spawned, cw.spawned);
        Assert.Same(cw.muzzle.SceneObject, cw.spawned.Single());
        Assert.Same(outside, cw.outside);
        Assert.Equal(0, cw.runtimeOnly);
        Assert.NotSame(w.held, cw.held);
        Assert.Same(cb, cw.held.Single());
        Assert.Equal(new Vector3(4, 5, 6), cw.aim);
        Assert.Equal("long", cw.label);
        Assert.True(cw.awokenWithCount);
        Assert.Same(host.Scenes.ActiveScene, copy.Scene);
        // A template belongs to no scene, while its copy joins the active one.
        Assert.Null(template.Scene);
        Assert.Same(barrel, w.target); // the template is untouched
    }

    [Fact]
    public void InstantiatingAComponentReturnsItsCopyUnderAParent()
    {
        using var host = new HeadlessHost();
        var holder = new SceneObject("holder");
        var template = SceneObject.CreateTemplate("Fx");
        var w = template.AddComponent<Wiring>();
        // Passing a component copies the object that carries it and returns the matching component
        // of the copy.
        var cw = EngineObject.Instantiate(w, holder.Transform);
        Assert.Same(holder.Transform, cw.Transform.Parent);
        Assert.NotSame(w, cw);
        Assert.True(cw.SceneObject.ActiveInHierarchy);
    }
}
