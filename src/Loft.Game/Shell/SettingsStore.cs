using Loft.Engine.Core;
using Loft.Engine.Storage;

namespace Loft.Game.Shell;

/// <summary>Reads and writes <see cref="GameSettings"/> in the stored settings.</summary>
public static class SettingsStore
{
    /// <summary>
    /// The stored settings, with defaults for keys never stored. A stored value that is no whole
    /// number, does not fit 32 bits or is out of its setting's range is refused: the setting keeps
    /// its default, one warning names the key, and the key is removed so the next start is clean
    /// (a refused window size is as if none was chosen). The window size counts as chosen when
    /// both its keys hold good values.
    /// </summary>
    public static GameSettings Load(StoredSettings store)
    {
        var settings = new GameSettings();
        var stored = new HashSet<SettingKey>();
        foreach (var key in GameSettings.Keys)
        {
            if (!store.HasKey(key.Key))
                continue;
            if (store.TryGetInt(key.Key, out var value, out var shown) && key.InRange(value))
            {
                settings[key] = value;
                stored.Add(key);
                continue;
            }
            shown ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Log.Warning($"Setting '{key.Key}' = {shown} is outside {key.RangeText}; using the default {key.Default}.");
            store.DeleteKey(key.Key);
        }
        settings.WindowSizeChosen = stored.Contains(GameSettings.WindowWidthKey) && stored.Contains(GameSettings.WindowHeightKey);
        return settings;
    }

    /// <summary>
    /// Writes every setting that differs from what is stored (each write is committed at once).
    /// The window size only once the player chose one: a size the window was fitted to, or the
    /// command line's, is never written.
    /// </summary>
    public static void Save(StoredSettings store, GameSettings settings)
    {
        foreach (var key in GameSettings.Keys)
        {
            if (!settings.WindowSizeChosen && (key == GameSettings.WindowWidthKey || key == GameSettings.WindowHeightKey))
                continue;
            if (!store.TryGetInt(key.Key, out var stored, out _) || stored != settings[key])
                store.SetInt(key.Key, settings[key]);
        }
    }
}
