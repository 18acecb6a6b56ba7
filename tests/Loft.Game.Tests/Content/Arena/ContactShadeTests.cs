using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Game.Content.Arena;

namespace Loft.Game.Tests.Content.Arena;

public class ContactShadeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryBuiltInCarHasASoftShadeOnItsGroundThatIsNoPartToHit(bool physical)
    {
        using var host = new HeadlessHost();
        foreach (var look in CarModels.Cars)
        {
            var car = CarModels.Build(look, physical, look.Name);
            var shade = car.Transform.Find(ContactShade.ObjectName)!.SceneObject;
            Assert.Null(shade.GetComponent<HullCollider>());
            var mesh = shade.GetComponent<MeshFilter>()!.SharedMesh!;
            // Flat on the ground just under the car, reaching past its body all round.
            Assert.Equal(ContactShade.Lift, Vector3.Transform(mesh.Bounds.Center, shade.Transform.LocalToWorldMatrix).Y, 3);
            Assert.True(mesh.Bounds.Size.X > look.Body.X && mesh.Bounds.Size.Z > look.Body.Z);
            // Wound like the engine's own ground plane, so it faces up and is not culled.
            Assert.Equal(FirstFaceUp(Primitives.Plane()), FirstFaceUp(mesh));
            Assert.Equal(BlendMode.Transparent, shade.GetComponent<MeshRenderer>()!.SharedMaterial!.Blend);
        }
    }

    static bool FirstFaceUp(Mesh m)
    {
        var (v, t) = (m.Vertices, m.Triangles);
        return Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]).Y > 0;
    }
}
