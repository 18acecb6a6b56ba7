using Loft.Engine.Hosting;

namespace Loft.Engine.Storage;

/// <summary>The running host's <see cref="StoredSettings"/> for game code (see there for how values convert).</summary>
public static class Prefs
{
    static StoredSettings Store => GameHost.RequireCurrent().Settings;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string? value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Does nothing: every write is committed at once.</summary>
    public static void Save() => Store.Save();
}
