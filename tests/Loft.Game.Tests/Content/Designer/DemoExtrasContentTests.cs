/*
 * Checks what DemoExtrasContent makes: slide pictures, compared pixel by pixel with no host, and
 * props, placed on a slab in a headless scene. The props test runs one set of assertions over two
 * ways of finding the ground, so the point at which it calls Props depends on the case. Distance
 * serves the picture comparison.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Engine.Physics;
using Loft.Game.Content.Designer;
using Loft.Game.Designer.Demo;

namespace Loft.Game.Tests.Content.Designer;

public sealed class DemoExtrasContentTests
{
    [Fact]
    public void SlidePicturesAreSevenDistinctFullPictures()
    {
        var slides = DemoExtrasContent.SlideTextures();

        Assert.Equal(7, slides.Length);
        Assert.All(slides, s => Assert.True(s.Width >= 320 && s.Height >= 180 && s.Pixels!.All(p => p.A == 1f)));
        // Each picture differs from every other in a good share of its pixels.
        for (var i = 0; i < slides.Length; i++)
            for (var j = i + 1; j < slides.Length; j++)
            {
                var differing = slides[i].Pixels!.Zip(slides[j].Pixels!).Count(p => Distance(p.First, p.Second) > 0.1f);
                Assert.True(differing > slides[i].Pixels!.Length / 4, $"pictures {i} and {j} differ in only {differing} pixels");
            }
    }

    /// <summary>
    /// Sums the differences of the three colour channels and leaves alpha out, so a shift of 0.04
    /// in each channel gives 0.12 and counts as different at the 0.1 threshold.
    /// </summary>
    static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    [Theory]
    [InlineData(false)] // found by a ray, in a running scene
    [InlineData(true)] // told by a height function, while the scene is built
    public void PropsStandOnTheGroundKinematicAndWaitingForThePlayer(bool heightFunction)
    {
        using var host = new HeadlessHost();
        List<SceneObject> props = null!;
        var around = new Vector3(10, 0, 10);
        host.Load(_ =>
        {
            // A static slab whose top face is at 3.
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0, 2, 0);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(400, 2, 400));
            if (heightFunction)
                props = DemoExtrasContent.Props(around, 6, (_, _) => 3f);
        });
        // The slab has to be in a running scene before the ray case calls Props below; the height
        // function case has its props by now.
        host.Step();
        if (!heightFunction)
            props = DemoExtrasContent.Props(around, 6);
        host.Step(30);

        Assert.Equal(6, props.Count);
        // Six props share three names, so names must repeat while the plan positions checked next
        // must not.
        Assert.Equal(3, props.Select(p => p.Name).Distinct().Count());
        Assert.Equal(6, props.Select(p => (p.Transform.Position.X, p.Transform.Position.Z)).Distinct().Count());
        foreach (var p in props)
        {
            Assert.True(p.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.NotNull(p.GetComponent<ActivateOnCollision>()!.triggerCol);
            Assert.Equal(3f, p.GetComponent<BoxCollider>()!.Bounds.Min.Y, 3);
            // World X and Z become the X and Y of the 2D points, so height plays no part in the 8
            // m limit.
            Assert.InRange(Vector2.Distance(new Vector2(p.Transform.Position.X, p.Transform.Position.Z), new Vector2(10, 10)), 0f, 8f);
        }
    }
}
