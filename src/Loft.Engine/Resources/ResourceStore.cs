using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Rendering;

namespace Loft.Engine.Resources;

/// <summary>
/// Assets by folder and name: files under assets/Resources and assets registered by content code.
/// A path is a folder path and a name without extension ("Sounds/shot", "KeloResources/Road"),
/// matched ignoring case. A .wav file loads as an <see cref="AudioClip"/>, a .png file as a
/// <see cref="Texture"/>; loaded files are cached, so every load of a path gives the same object.
/// A file that fails to load is remembered: its loader's error is logged once and later loads give
/// null without trying again. Likewise a path with nothing there (or not of the kind asked for) is
/// reported once; registering an asset under it clears that. An asset registered under a path
/// wins over a file of that path. Main thread only.
/// </summary>
public sealed class ResourceStore
{
    public const string FolderName = "Resources";

    static readonly (string Extension, Type Type)[] FileKinds = [(".wav", typeof(AudioClip)), (".png", typeof(Texture))];

    readonly Dictionary<string, object> registered = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, object> fileCache = new(StringComparer.Ordinal);
    readonly HashSet<string> failedFiles = new(StringComparer.Ordinal);
    readonly HashSet<(string Key, Type Type)> reported = new();

    public ResourceStore(string? assetsRoot)
    {
        AssetsRoot = assetsRoot;
        ResourcesRoot = assetsRoot is null ? null : Path.Combine(assetsRoot, FolderName);
    }

    /// <summary>The assets folder; null when none was found (only registered assets exist then).</summary>
    public string? AssetsRoot { get; }

    /// <summary>The Resources folder inside <see cref="AssetsRoot"/>.</summary>
    public string? ResourcesRoot { get; }

    /// <summary>
    /// Makes <paramref name="asset"/> loadable under <paramref name="path"/> (materials, templates from
    /// <see cref="SceneObject.CreateTemplate"/>, meshes). A second registration of a path replaces the first.
    /// </summary>
    public void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(asset);
        var key = Normalize(path) ?? throw new ArgumentException($"'{path}' is not a resource path.", nameof(path));
        registered[key] = asset;
        reported.RemoveWhere(r => string.Equals(r.Key, key, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Forgets a registered asset; true if there was one.</summary>
    public bool Unregister(string path) => Normalize(path) is { } key && registered.Remove(key);

    /// <summary>The asset at <paramref name="path"/>, or null with one warning when there is none of type <typeparamref name="T"/>.</summary>
    public T? Load<T>(string path) where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        var key = Normalize(path);
        if (key is null)
        {
            Log.Warning($"Resource '{path}' is not a valid resource path.");
            return null;
        }

        if (registered.TryGetValue(key, out var asset))
            return AsWanted<T>(asset, path, key);

        string? fallback = null;
        foreach (var file in FilesFor(key))
        {
            var kind = KindOf(file);
            if (kind is not null && typeof(T).IsAssignableFrom(kind))
                return LoadFile(file) as T;
            fallback ??= file;
        }
        if (fallback is not null)
        {
            WarnOnce<T>(key, $"Resource '{path}' holds a {KindOf(fallback)!.Name}, not the {typeof(T).Name} asked for.");
            return null;
        }

        WarnOnce<T>(key, ResourcesRoot is null
            ? $"Resource '{path}' was not found: it is not registered and there is no assets folder."
            : $"Resource '{path}' was not found: it is not registered and there is no such file under {ResourcesRoot}.");
        return null;
    }

    /// <summary>Logs a warning for a path and a kind the first time only (a missing sound asked for on every shot).</summary>
    void WarnOnce<T>(string key, string message)
    {
        if (reported.Add((key.ToLowerInvariant(), typeof(T))))
            Log.Warning(message);
    }

    public object? Load(string path) => Load<object>(path);

    /// <summary>
    /// Every asset of type <typeparamref name="T"/> in <paramref name="folder"/> and its subfolders,
    /// ordered by path; files that fail to load are left out (their loader logs why). An empty or
    /// missing folder gives an empty array.
    /// </summary>
    public T[] LoadAll<T>(string folder) where T : class
    {
        ArgumentNullException.ThrowIfNull(folder);
        var prefix = folder.Trim().Trim('/', '\\').Length == 0 ? "" : Normalize(folder);
        if (prefix is null)
        {
            Log.Warning($"Resource folder '{folder}' is not a valid resource path.");
            return [];
        }

        var found = new SortedDictionary<string, object>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, asset) in registered)
            if (asset is T && IsUnder(key, prefix))
                found[key] = asset;

        var dir = FindDirectory(prefix);
        if (dir is not null)
        {
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var kind = KindOf(file);
                if (kind is null || !typeof(T).IsAssignableFrom(kind))
                    continue;
                var key = Normalize(Path.GetRelativePath(ResourcesRoot!, file))!;
                if (found.ContainsKey(key))
                    continue;
                if (LoadFile(file) is T asset)
                    found[key] = asset;
            }
        }
        return found.Values.Cast<T>().ToArray();
    }

    T? AsWanted<T>(object asset, string path, string key) where T : class
    {
        if (asset is T t)
            return t;
        WarnOnce<T>(key, $"Resource '{path}' holds a {asset.GetType().Name}, not the {typeof(T).Name} asked for.");
        return null;
    }

    object? LoadFile(string file)
    {
        if (fileCache.TryGetValue(file, out var cached))
            return cached;
        if (failedFiles.Contains(file))
            return null;
        var name = Path.GetFileNameWithoutExtension(file);
        object? asset = KindOf(file) == typeof(AudioClip) ? AudioClip.FromWav(file, name) : Texture.FromPngFile(file, name);
        if (asset is not null)
            fileCache[file] = asset;
        else
            failedFiles.Add(file);
        return asset;
    }

    static Type? KindOf(string file)
    {
        var ext = Path.GetExtension(file);
        foreach (var (extension, type) in FileKinds)
            if (string.Equals(ext, extension, StringComparison.OrdinalIgnoreCase))
                return type;
        return null;
    }

    /// <summary>Files whose path without extension is <paramref name="key"/>, in a fixed order.</summary>
    IEnumerable<string> FilesFor(string key)
    {
        var slash = key.LastIndexOf('/');
        var dir = FindDirectory(slash < 0 ? "" : key[..slash]);
        if (dir is null)
            return [];
        var name = key[(slash + 1)..];
        return Directory.EnumerateFiles(dir)
            .Where(f => KindOf(f) is not null && string.Equals(Path.GetFileNameWithoutExtension(f), name, StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal);
    }

    /// <summary>The folder under Resources for a normalised relative path, matched ignoring case (exact spelling first).</summary>
    string? FindDirectory(string relative)
    {
        if (ResourcesRoot is null || !Directory.Exists(ResourcesRoot))
            return null;
        var dir = ResourcesRoot;
        if (relative.Length == 0)
            return dir;
        foreach (var segment in relative.Split('/'))
        {
            var exact = Path.Combine(dir, segment);
            if (Directory.Exists(exact))
            {
                dir = exact;
                continue;
            }
            var match = Directory.EnumerateDirectories(dir)
                .FirstOrDefault(d => string.Equals(Path.GetFileName(d), segment, StringComparison.OrdinalIgnoreCase));
            if (match is null)
                return null;
            dir = match;
        }
        return dir;
    }

    static bool IsUnder(string key, string prefix) =>
        prefix.Length == 0 || (key.Length > prefix.Length && key[prefix.Length] == '/' && key.StartsWith(prefix, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// "Sounds\\shot.wav" → "Sounds/shot": forward slashes, no surrounding slashes or blanks, no
    /// file extension we load. Null for empty paths and paths that climb out of the folder.
    /// </summary>
    static string? Normalize(string path)
    {
        var segments = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (segments.Length == 0 || segments.Any(s => s is "." or ".."))
            return null;
        var last = segments[^1];
        if (KindOf(last) is not null && last.Length > 4)
            segments[^1] = Path.GetFileNameWithoutExtension(last);
        return string.Join('/', segments);
    }
}
