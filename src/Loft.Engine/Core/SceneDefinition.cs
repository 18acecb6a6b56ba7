namespace Loft.Engine.Core;

/// <summary>One entry of the build list: a name, an index and the content that builds the scene.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<Scene> Build);
