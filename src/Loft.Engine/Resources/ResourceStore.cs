namespace Loft.Engine.Resources;

/// <summary>Assets by folder and name: files under assets/Resources and assets registered by content code.</summary>
public sealed class ResourceStore
{
    public ResourceStore(string? assetsRoot) => AssetsRoot = assetsRoot;

    public string? AssetsRoot { get; }
}
