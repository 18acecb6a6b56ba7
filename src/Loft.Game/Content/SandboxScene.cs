using Loft.Engine.Core;

namespace Loft.Game.Content;

/// <summary>A small scene that exercises the engine's pieces together.</summary>
public static class SandboxScene
{
    public static void Build(Scene scene)
    {
        new SceneObject("Floor");
    }
}
