using Loft.Engine.Core;

namespace Loft.Game.Content;

/// <summary>The build list: scene names, their order (indices matter) and the content that builds each.</summary>
public static class GameScenes
{
    static readonly (string Name, Action<Scene> Build)[] Scenes =
    [
        ("Arena", Arena.ArenaScene.Build),
        ("Sandbox", Sandbox.SandboxScene.Build),
        ("RoadDemo", Designer.RoadDemoScene.Build),
    ];

    public static IReadOnlyList<string> Names { get; } = Scenes.Select(s => s.Name).ToArray();

    public static void Register(SceneManager scenes)
    {
        foreach (var (name, build) in Scenes)
            scenes.Register(name, build);
    }
}
