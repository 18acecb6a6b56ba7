using Loft.Engine.Core;

namespace Loft.Game.Content;

/// <summary>
/// The build list: scene names, their order (indices matter: the designer's quit menu loads
/// index 1) and the content that builds each. The program starts on the first.
/// </summary>
public static class GameScenes
{
    static readonly (string Name, Action<Scene> Build)[] Scenes =
    [
        ("Boot", Boot.BootScene.Build),
        ("Menu", Menu.MenuScene.Build),
        ("Arena", Arena.ArenaScene.Build),
        ("Designer", Designer.DesignerScene.Build),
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
