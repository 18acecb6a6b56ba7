using System.Numerics;
using Loft.Engine.Hosting;
using Loft.Engine.Math;

namespace Loft.Engine.Rendering;

/// <summary>World-space line drawing from OnPostRender hooks (drawn over the scene with the main camera).</summary>
public static class Lines
{
    public static void Draw(Vector3 from, Vector3 to, Color color) =>
        GameHost.RequireCurrent().Frame.PostRender.AddLine(from, to, color);
}
