/*
 * Checks how the physics world keeps static colliders, those with no Rigidbody over them, in line
 * with edits to the scene: moves, resizes, mesh edits, layer changes, disabling and destruction. A
 * test builds its scene through a HeadlessHost, edits it, then lets a step, an explicit sync or a
 * query carry the edit into the simulation. The outcome is read from outside, by downward rays and
 * by the height at which dropped balls come to rest, and in some tests from inside, by the count
 * of colliders last synced and by the bodies and pairs Jitter holds.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using static Loft.Engine.Tests.Physics.PhysicsFixture;
using Phys = Loft.Engine.Physics.Physics;

namespace Loft.Engine.Tests.Physics;

/// <summary>Static colliders are brought into the simulation when they change (moved, edited, gone), and only then.</summary>
public class StaticColliderChangeTests
{
    /// <summary>A flat square of two triangles, <paramref name="half"/> from its centre each way, at height <paramref name="y"/>.</summary>
    static Mesh Square(float half = 3f, float y = 0f)
    {
        var mesh = new Mesh("Square")
        {
            Vertices = [new(-half, y, -half), new(-half, y, half), new(half, y, half), new(half, y, -half)],
        };
        // Both triangles are wound so that the cross product of their edges points to +y, the side
        // the balls and downward rays come from. The edited-mesh test replaces only the vertices,
        // so these indices must fit any square built here.
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    /// <summary>
    /// A static slab 6 m square whose top is 0.5 above the given position, as a box or as a mesh.
    /// The box is 1 m thick about its centre; the mesh has no thickness, so its object is raised by
    /// 0.5 to put the surface at the same height. A test that sets the position of a mesh slab
    /// outright has to add that 0.5 again.
    /// </summary>
    static SceneObject Slab(string name, Vector3 position, string kind)
    {
        if (kind == "box")
            return Box(name, position, new Vector3(6, 1, 6));
        var o = new SceneObject(name);
        o.Transform.Position = position + new Vector3(0, 0.5f, 0);
        o.AddComponent<MeshCollider>(m => m.SharedMesh = Square());
        return o;
    }

    /// <summary>
    /// The first collider met by a ray straight down through the given point, or null on a miss.
    /// The ray starts 20 above the point and is 100 long, so whatever lies higher in the column
    /// hides what is under it, a ball included.
    /// </summary>
    static Collider? Below(Vector3 at, int mask = Phys.DefaultRaycastLayers) =>
        Phys.Raycast(at + new Vector3(0, 20, 0), -Vector3.UnitY, out var hit, 100f, mask) ? hit.Collider : null;

    /// <summary>
    /// Moves one slab by its own transform and another only through its parent, since a child's
    /// world position changes without its own transform being set.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void AMovedStaticColliderIsWhereItsTransformIsForTheNextQueryAndStep(string kind)
    {
        using var host = new HeadlessHost();
        SceneObject slab = null!, parent = null!, child = null!;
        host.Load(_ =>
        {
            slab = Slab("Slab", Vector3.Zero, kind);
            parent = new SceneObject("Parent");
            child = Slab("Child", new Vector3(0, 0, 20), kind);
            child.Transform.Parent = parent.Transform;
        });
        host.Step(2, Step);
        Assert.Equal(slab, Below(Vector3.Zero)?.SceneObject);

        // Moved directly, and through a parent.
        slab.Transform.Position = new Vector3(10, 0, 0) + (kind == "mesh" ? new Vector3(0, 0.5f, 0) : Vector3.Zero);
        parent.Transform.Position = new Vector3(10, 0, 0);
        host.Step(1, Step);
        // The slabs now span x from 7 to 13, so a hit at x = 0 could only come from the old
        // places.
        Assert.Null(Below(Vector3.Zero));
        Assert.Null(Below(new Vector3(0, 0, 20)));
        Assert.Equal(slab, Below(new Vector3(10, 0, 0))?.SceneObject);
        Assert.Equal(child, Below(new Vector3(10, 0, 20))?.SceneObject);

        // Contacts follow too: balls dropped at the new places rest on the slabs' tops (0.5), one at the old place falls past.
        var onSlab = Ball("On slab", new Vector3(10, 3, 0));
        var onChild = Ball("On child", new Vector3(10, 3, 20));
        var offSlab = Ball("Off slab", new Vector3(0, 3, 0));
        host.Step(100, Step);
        // A ball at rest has its centre near 1: the top at 0.5 plus a radius of 0.5.
        Assert.InRange(onSlab.Transform.Position.Y, 0.9f, 1.05f);
        Assert.InRange(onChild.Transform.Position.Y, 0.9f, 1.05f);
        // There is no floor in this scene, so a ball that misses the slabs keeps falling.
        Assert.True(offSlab.Transform.Position.Y < -5f, $"fell to {offSlab.Transform.Position.Y}");

        // Within a frame, a move counts for queries after SyncTransforms.
        slab.Transform.Position += new Vector3(0, 0, -10);
        Phys.SyncTransforms();
        Assert.Equal(slab, Below(new Vector3(10, 0, -10))?.SceneObject);
        // The point x = 12, z = 0 was under the slab before this move (x 7 to 13, z -3 to 3); now
        // z spans -13 to -7, so a hit would mean the old place is still in use.
        Assert.Null(Below(new Vector3(12, 0, 0)));
    }

    /// <summary>
    /// Covers three ways for a collider to go: the component alone, its whole object switched off,
    /// or the object destroyed. The ball is at rest on the slab beforehand, so the test also shows
    /// that a settled body starts to fall when its support goes.
    /// </summary>
    [Theory]
    [InlineData("box", "disabled")]
    [InlineData("box", "deactivated")]
    [InlineData("box", "destroyed")]
    [InlineData("mesh", "disabled")]
    [InlineData("mesh", "destroyed")]
    public void AStaticColliderThatIsDisabledOrDestroyedIsGoneFromRaysAndContacts(string kind, string how)
    {
        using var host = new HeadlessHost();
        SceneObject slab = null!, ball = null!;
        host.Load(_ =>
        {
            slab = Slab("Slab", Vector3.Zero, kind);
            ball = Ball("Ball", new Vector3(0, 2, 0));
        });
        host.Step(100, Step);
        Assert.InRange(ball.Transform.Position.Y, 0.9f, 1.05f);
        // Fetched while the slab still exists, so that it can be looked for in query results after
        // the slab is destroyed.
        var collider = slab.GetComponent<Collider>()!;

        switch (how)
        {
            case "disabled":
                collider.Enabled = false;
                break;
            case "deactivated":
                slab.SetActive(false);
                break;
            default:
                EngineObject.Destroy(slab);
                break;
        }
        host.Step(1, Step);
        // The point (2.5, 2.5) is inside the slab's half width of 3 but clear of the ball at the
        // centre, which would otherwise stop the ray.
        Assert.Null(Below(new Vector3(2.5f, 0, 2.5f)));
        Assert.DoesNotContain(collider, Phys.OverlapSphere(new Vector3(2, 0.5f, 2), 0.5f));
        host.Step(60, Step);
        Assert.True(ball.Transform.Position.Y < -2f, $"the ball stayed at {ball.Transform.Position.Y}");

        // A destroyed slab can't be brought back, so only the other two cases go on.
        if (how == "destroyed")
            return;
        // Back again, it is hit and holds a ball once more.
        if (how == "disabled")
            collider.Enabled = true;
        else
            slab.SetActive(true);
        var second = Ball("Second", new Vector3(0, 2, 0));
        host.Step(100, Step);
        Assert.Equal(collider, Below(new Vector3(2.5f, 0, 2.5f)));
        Assert.InRange(second.Transform.Position.Y, 0.9f, 1.05f);
    }

    /// <summary>
    /// Runs the same edit two ways: writing into the vertex array, and assigning a new one. Both
    /// turn the corner (3, 0, 3) into (6, 4, 6).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEditedMeshIsHitAndTouchedAsItNowIs(bool inPlace)
    {
        using var host = new HeadlessHost();
        MeshCollider road = null!;
        host.Load(_ => road = new SceneObject("Road").AddComponent<MeshCollider>(m => m.SharedMesh = Square()));
        host.Step(2, Step);
        Assert.True(Phys.Raycast(new Vector3(1, 20, 1), -Vector3.UnitY, out var before, 100f));
        Assert.Equal(20f, before.Distance, 3);

        // Raised by 4 and widened: the ray finds the new surface, also past the old rim.
        var mesh = road.SharedMesh!;
        if (inPlace)
        {
            var v = mesh.Vertices;
            for (var i = 0; i < v.Length; i++)
                v[i] = v[i] * new Vector3(2, 1, 2) + new Vector3(0, 4, 0);
            // Writing elements of the array doesn't go through the Vertices setter, so this call
            // is what announces the edit.
            mesh.MarkChanged();
        }
        else
            mesh.Vertices = Square(6f, 4f).Vertices;
        // There is no step or sync between the edit and this ray, so the query itself has to pick
        // up the new mesh. From height 20 to the surface at 4 is 16.
        Assert.True(Phys.Raycast(new Vector3(1, 20, 1), -Vector3.UnitY, out var after, 100f));
        Assert.Equal(16f, after.Distance, 3);
        Assert.True(Phys.Raycast(new Vector3(5, 20, 5), -Vector3.UnitY, out var rim, 100f));
        Assert.Equal(road, rim.Collider);

        var ball = Ball("Ball", new Vector3(4.5f, 7, 4.5f));
        host.Step(100, Step);
        // The ball lands at 4.5, 4.5, outside the old half width of 3, so it can only be held by
        // the widened mesh: 4 plus its radius of 0.5.
        Assert.InRange(ball.Transform.Position.Y, 4.4f, 4.55f);
    }

    /// <summary>
    /// Changes the layer after the box is already in the simulation, so its old layer must stop
    /// matching as well as the new one start to.
    /// </summary>
    [Fact]
    public void ABoxPutOnAnotherLayerIsHitOnThatLayerOnly()
    {
        using var host = new HeadlessHost();
        SceneObject box = null!;
        host.Load(_ => box = Box("Box", Vector3.Zero, Vector3.One));
        host.Step(1, Step);
        var water = LayerMask.GetMask("Water");
        var defaults = LayerMask.GetMask("Default");
        Assert.Null(Below(Vector3.Zero, water));

        box.Layer = LayerMask.NameToLayer("Water");
        host.Step(1, Step);
        Assert.Equal(box, Below(Vector3.Zero, water)?.SceneObject);
        Assert.Null(Below(Vector3.Zero, defaults));

        // Destroyed after the switch, the box must also be gone from the layer it was moved to.
        EngineObject.Destroy(box);
        host.Step(1, Step);
        Assert.Null(Below(Vector3.Zero, water));
    }

    /// <summary>
    /// A collider changes from static to part of a body and back as a Rigidbody is added to and
    /// removed from its parent, while the collider itself is left alone.
    /// </summary>
    [Fact]
    public void ABodyAddedAboveStaticCollidersTakesThemAsPartsAndGivesThemBack()
    {
        using var host = new HeadlessHost();
        SceneObject crate = null!, part = null!;
        host.Load(_ =>
        {
            Floor();
            crate = new SceneObject("Crate");
            crate.Transform.Position = new Vector3(0, 4, 0);
            part = Box("Part", new Vector3(0, 4, 0), Vector3.One);
            part.Transform.Parent = crate.Transform;
        });
        host.Step(20, Step);
        var collider = part.GetComponent<BoxCollider>()!;
        Assert.Null(collider.AttachedRigidbody);
        // With no body over it the part hangs at 4 through 20 steps, since nothing makes a static
        // collider fall.
        Assert.Equal(4f, part.Transform.Position.Y, 3);

        var body = crate.AddComponent<Rigidbody>();
        host.Step(100, Step);
        Assert.Equal(body, collider.AttachedRigidbody);
        // The crate has fallen and the unit box lies on the floor at 0, its centre half its height
        // up.
        Assert.InRange(part.Transform.Position.Y, 0.45f, 0.55f);

        // Only the Rigidbody goes; the crate and its part stay where they fell, and the part is
        // static again.
        EngineObject.Destroy(body);
        host.Step(1, Step);
        Assert.Null(collider.AttachedRigidbody);
        var ball = Ball("Ball", new Vector3(0, 3, 0));
        host.Step(100, Step);
        // The ball rests on the part, not the floor: the box top at 1 plus the radius of 0.5.
        Assert.InRange(ball.Transform.Position.Y, 1.45f, 1.55f);
    }

    /// <summary>
    /// Counts the colliders each sync takes in, so that the cost follows the number of changes and
    /// not the 200 boxes in the scene.
    /// </summary>
    [Fact]
    public void ASyncBringsInOnlyTheCollidersThatChanged()
    {
        using var host = new HeadlessHost();
        var boxes = new List<SceneObject>();
        SceneObject group = null!;
        host.Load(_ =>
        {
            group = new SceneObject("Group");
            for (var i = 0; i < 200; i++)
            {
                var b = Box("Box " + i, new Vector3(i * 2, 0, 0), Vector3.One);
                // The last ten boxes, 190 to 199, hang under the group so that one move of it
                // changes ten colliders.
                if (i >= 190)
                    b.Transform.Parent = group.Transform;
                boxes.Add(b);
            }
        });
        host.Step(2, Step);
        var world = host.Scenes.ActiveScene.Physics;
        // The steps have already brought the boxes in, so a sync with no edits since must find
        // nothing to do.
        world.Sync();
        Assert.Equal(0, world.LastSyncedColliders);

        boxes[3].Transform.Position += Vector3.UnitY;
        boxes[4].GetComponent<BoxCollider>()!.Size = new Vector3(2, 1, 1);
        boxes[5].Transform.Position += Vector3.UnitY;
        boxes[5].Transform.Position += Vector3.UnitY;
        world.Sync();
        // Four edits but three colliders: box 5 was moved twice and counts once, and a new size
        // counts like a move.
        Assert.Equal(3, world.LastSyncedColliders);

        group.Transform.Position = new Vector3(0, 0, 5);
        world.Sync();
        Assert.Equal(10, world.LastSyncedColliders);
        world.Sync();
        Assert.Equal(0, world.LastSyncedColliders);
        // Box 195 stood at x = 195 * 2 = 390 and moved to z = 5 with its group.
        Assert.Equal(boxes[195], Below(new Vector3(390, 0, 5))?.SceneObject);
    }

    /// <summary>
    /// A query syncs only the changed colliders its layer mask can see. The others stay pending
    /// until a ray on their layer or a step needs them, so edits to one layer don't slow rays at
    /// another.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void AQueryLeavesCollidersOfOtherLayersForLaterAndSeesItsOwnAsTheyAreNow(string kind)
    {
        using var host = new HeadlessHost();
        SceneObject ground = null!, road = null!;
        var roadLayer = LayerMask.NameToLayer("Water");
        host.Load(_ =>
        {
            ground = Slab("Ground", Vector3.Zero, kind);
            road = Slab("Road", new Vector3(20, 0, 0), kind);
            road.Layer = roadLayer;
        });
        host.Step(2, Step);
        var world = host.Scenes.ActiveScene.Physics;
        // Layers are indices, while a query takes a mask with one bit for each layer.
        int groundOnly = 1 << ground.Layer, roadOnly = 1 << roadLayer;

        // Many edits of the road between rays at the ground: none rebuilds the road.
        for (var i = 1; i <= 5; i++)
        {
            road.Transform.Position = new Vector3(20 + i, 0.5f, 0);
            Assert.Equal(ground, Below(Vector3.Zero, groundOnly)?.SceneObject);
            Assert.Equal(0, world.LastSyncedColliders);
        }
        // A ray that can see the road brings it in where it is now, once.
        Assert.Null(Below(new Vector3(17.5f, 0, 0), roadOnly));
        // Five moves have piled up, yet the road is brought in a single time.
        Assert.Equal(1, world.LastSyncedColliders);
        // The point 27.5 lies under the last position only: the move before it ended at x = 27.
        Assert.Equal(road, Below(new Vector3(27.5f, 0, 0), roadOnly)?.SceneObject);

        // A step brings in what rays passed over.
        road.Transform.Position = new Vector3(40, 0.5f, 0);
        Assert.Equal(ground, Below(Vector3.Zero, groundOnly)?.SceneObject);
        host.Step(1, Step);
        Assert.Equal(road, Below(new Vector3(40, 0, 0))?.SceneObject);

        // A collider moved onto the layer a ray tests is seen there.
        road.Transform.Position = new Vector3(60, 0.5f, 0);
        // The move is still pending when the layer changes, so a ray on the new layer has to find
        // a change made while the road was on the old one.
        road.Layer = ground.Layer;
        Assert.Equal(road, Below(new Vector3(60, 0, 0), groundOnly)?.SceneObject);
        Assert.Null(Below(new Vector3(60, 0, 0), roadOnly));
    }

    /// <summary>
    /// Static bodies must cost nothing while idle, so they may be neither active nor paired in the
    /// broad phase, even where they overlap: slabs 6 m wide set 4 m apart share 2 m with the next.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void StaticCollidersSleepFromTheStartAndNeverPairWithEachOther(string kind)
    {
        using var host = new HeadlessHost();
        var slabs = new List<SceneObject>();
        host.Load(_ =>
        {
            // A row of slabs, each overlapping the next.
            for (var i = 0; i < 12; i++)
                slabs.Add(Slab("Slab " + i, new Vector3(i * 4, 0, 0), kind));
        });
        var world = host.Scenes.ActiveScene.Physics;
        // Syncs without a step, so the checks below see the bodies as they were created, before
        // the simulation could have put any to sleep.
        world.Sync();
        var jitter = world.Jitter;
        // A static body carries its Collider as Tag, while the ball's carries its Rigidbody, which
        // is how these checks tell them apart.
        Assert.Equal(12, jitter.RigidBodies.Count(b => b.Tag is Collider));
        Assert.DoesNotContain(jitter.RigidBodies, b => b.IsActive && b.Tag is Collider);
        Assert.Equal(0, jitter.DynamicTree.HashSetInfo.Count);

        // A moved slab stays asleep and unpaired; a ball dropped where two overlap still lands on them.
        slabs[3].Transform.Position += new Vector3(0.5f, 0, 0);
        // At x = 6 the ball comes down where slab 1 (x 1 to 7) and slab 2 (x 5 to 11) overlap.
        var ball = Ball("Ball", new Vector3(6, 3, 0));
        host.Step(60, Step);
        // The ball may pair with the slabs under it; once its pairs are taken off, any left would
        // be between two static slabs.
        Assert.Equal(0, jitter.DynamicTree.HashSetInfo.Count - PairsOf(jitter, ball));
        Assert.DoesNotContain(jitter.RigidBodies, b => b.IsActive && b.Tag is Collider);
        Assert.InRange(ball.Transform.Position.Y, 0.9f, 1.1f);
    }

    /// <summary>The broad-phase pairs with a shape of <paramref name="o"/>'s body.</summary>
    static int PairsOf(Jitter2.World jitter, SceneObject o)
    {
        var body = o.GetComponent<Rigidbody>()!;
        var pairs = 0;
        jitter.DynamicTree.EnumerateOverlaps((a, b) =>
        {
            // The two halves are joined by an or, so a pair adds one even if both its shapes
            // belong to this body.
            if (a is Jitter2.Collision.Shapes.RigidBodyShape sa && sa.RigidBody?.Tag == body || b is Jitter2.Collision.Shapes.RigidBodyShape sb && sb.RigidBody?.Tag == body)
                pairs++;
        });
        return pairs;
    }

    /// <summary>
    /// A mesh marked RaysOnly answers queries but has no Jitter body, so nothing can rest on it.
    /// Turning the flag off must give it one at the next step.
    /// </summary>
    [Fact]
    public void ARaysOnlyMeshIsHitByRaysAndNothingElse()
    {
        using var host = new HeadlessHost();
        MeshCollider surface = null!;
        SceneObject ball = null!;
        host.Load(_ =>
        {
            surface = Slab("Surface", new Vector3(0, 1, 0), "mesh").GetComponent<MeshCollider>()!;
            surface.RaysOnly = true;
            Floor();
            ball = Ball("Ball", new Vector3(0, 3, 0));
        });
        host.Step(80, Step);
        // The ray meets the surface at 1.5 before the ball and the floor below it.
        Assert.Equal(surface, Below(Vector3.Zero));
        Assert.DoesNotContain(host.Scenes.ActiveScene.Physics.Jitter.RigidBodies, b => b.Tag == surface);
        // The ball fell through the surface (at 1.5) onto the floor.
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);
        Assert.DoesNotContain(host.Logger.Lines, e => e.Level >= LogLevel.Warning);

        // Turned back into a collider, it has a body again.
        surface.RaysOnly = false;
        host.Step(1, Step);
        Assert.Contains(host.Scenes.ActiveScene.Physics.Jitter.RigidBodies, b => b.Tag == surface);
    }
}
