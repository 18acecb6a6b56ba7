using Loft.Engine.Hosting;

namespace Loft.Engine.Resources;

/// <summary>The running host's <see cref="ResourceStore"/> for game and content code.</summary>
public static class Assets
{
    static ResourceStore Store => GameHost.RequireCurrent().Resources;

    /// <inheritdoc cref="ResourceStore.Load{T}(string)"/>
    public static T? Load<T>(string path) where T : class => Store.Load<T>(path);

    public static object? Load(string path) => Store.Load(path);

    /// <inheritdoc cref="ResourceStore.LoadAll{T}(string)"/>
    public static T[] LoadAll<T>(string folder) where T : class => Store.LoadAll<T>(folder);

    /// <inheritdoc cref="ResourceStore.Register(string, object)"/>
    public static void Register(string path, object asset) => Store.Register(path, asset);
}
