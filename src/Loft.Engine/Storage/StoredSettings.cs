namespace Loft.Engine.Storage;

/// <summary>The persisted key-value store of integers and texts.</summary>
public sealed class StoredSettings : IDisposable
{
    public StoredSettings(string path) => Path = path;

    public string Path { get; }

    public void Dispose()
    {
    }
}
