/*
 * Pins the behaviour of Vector2z, a pair of floats on the ground plane: its operators, its clamped
 * Lerp, and the views that convert it to and from the numerics vectors.
 */
using System.Numerics;
using Loft.Game.Designer.Geometry;

namespace Loft.Game.Tests.Designer.Geometry;

public class Vector2zTests
{
    [Fact]
    public void ArithmeticIsComponentWiseOnXAndZ()
    {
        var a = new Vector2z(6, -8);
        var b = new Vector2z(2, 4);
        Assert.Equal(new Vector2z(8, -4), a + b);
        Assert.Equal(new Vector2z(4, -12), a - b);
        Assert.Equal(new Vector2z(12, -32), a * b);
        Assert.Equal(new Vector2z(3, -2), a / b);
        Assert.Equal(new Vector2z(6, -8), a); // operands are left as they were

        // Float division by zero does not throw: 6 / 0 and -8 / 0 give infinities with the sign of
        // the numerator, and 0 / 0 gives NaN.
        var byZero = a / new Vector2z(0, 0);
        Assert.Equal(float.PositiveInfinity, byZero.x);
        Assert.Equal(float.NegativeInfinity, byZero.z);
        Assert.True(float.IsNaN((Vector2z.zero / Vector2z.zero).x));
    }

    /// <summary>
    /// A t of 2 is held to 1 and gives the end point, -1 is held to 0 and gives the start, and 0.25
    /// gives x = 0.25 * 10 = 2.5 and z = 4 + 0.25 * 16 = 8.
    /// </summary>
    [Theory]
    [InlineData(2f, 10f, 20f)]
    [InlineData(-1f, 0f, 4f)]
    [InlineData(0.25f, 2.5f, 8f)]
    public void LerpClampsTToTheSegment(float t, float x, float z) =>
        Assert.Equal(new Vector2z(x, z), Vector2z.Lerp(new Vector2z(0, 4), new Vector2z(10, 20), t));

    [Fact]
    public void YIsZAndTheVectorViewsDropOrZeroTheHeight()
    {
        var v = new Vector2z(new Vector3(3, 9, 4));
        Assert.Equal((3f, 4f, 4f), (v.x, v.z, v.y));
        // Writing y changes z, because both names read and write the same component.
        v.y = 7;
        Assert.Equal(7f, v.z);

        v.vector3 = new Vector3(1, 5, 2);
        Assert.Equal((1f, 2f), (v.x, v.z));
        Assert.Equal(new Vector3(1, 0, 2), v.vector3);

        v.vector2 = new Vector2(-1, 6);
        Assert.Equal((-1f, 6f), (v.x, v.z));
        Assert.Equal(new Vector2(-1, 6), v.vector2);
        Assert.Equal(v, new Vector2z(new Vector2(-1, 6)));
    }
}
