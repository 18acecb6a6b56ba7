using Loft.Engine.Core;
using Loft.Engine.Storage;

namespace Loft.Game.Shell;

/// <summary>Reads and writes <see cref="GameSettings"/> in the stored settings.</summary>
public static class SettingsStore
{
    /// <summary>
    /// The stored settings, with defaults for keys never stored. A stored value out of its range
    /// falls back to the default with one warning for that key, and the default is stored in its
    /// place so the next start is clean.
    /// </summary>
    public static GameSettings Load(StoredSettings store)
    {
        var settings = new GameSettings();
        foreach (var key in GameSettings.Keys)
        {
            if (!store.HasKey(key.Key))
                continue;
            // A text that is no number reads as int.MinValue, which no range holds.
            var value = store.GetInt(key.Key, int.MinValue);
            if (key.InRange(value))
            {
                settings[key] = value;
                continue;
            }
            var shown = value == int.MinValue ? $"'{store.GetString(key.Key)}'" : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Log.Warning($"Setting '{key.Key}' = {shown} is outside {key.Min}..{key.Max}; using the default {key.Default}.");
            store.SetInt(key.Key, key.Default);
        }
        return settings;
    }

    /// <summary>Writes every setting (each write is committed at once).</summary>
    public static void Save(StoredSettings store, GameSettings settings)
    {
        foreach (var key in GameSettings.Keys)
            if (!store.HasKey(key.Key) || store.GetInt(key.Key, key.Default) != settings[key])
                store.SetInt(key.Key, settings[key]);
    }
}
