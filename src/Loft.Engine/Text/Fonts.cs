using Loft.Engine.Core;

namespace Loft.Engine.Text;

/// <summary>
/// The game's typeface, shared by every host: Inter Regular (SIL Open Font License 1.1), taken
/// out of the font package that the build embeds in this assembly. When it cannot be read the
/// built-in bitmap font stands in (measured by <see cref="BuiltInFontMeasure"/>) and
/// <see cref="Problem"/> says why. Read on first use.
/// </summary>
public static class Fonts
{
    const string PackageResource = "Loft.Engine.Text.FontPackage";
    const string Entry = "/Assets/Inter-Regular.ttf";

    static readonly Lazy<(Typeface? Face, string? Why)> Loaded = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The font text is measured and drawn with.</summary>
    public static ITextMeasure Default => (ITextMeasure?)Loaded.Value.Face ?? BuiltInFontMeasure.Instance;

    /// <summary>The typeface, or null when the built-in font stands in.</summary>
    public static Typeface? Typeface => Loaded.Value.Face;

    /// <summary>Why the typeface could not be read; null when it was.</summary>
    public static string? Problem => Loaded.Value.Why;

    static (Typeface?, string?) Load()
    {
        try
        {
            return LoadPackaged();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or BadImageFormatException)
        {
            // The shaping library ships per platform; without it the game still runs, in the built-in font.
            return (null, $"The text shaping library cannot be loaded ({e.Message}); text uses the built-in font.");
        }
    }

    static (Typeface?, string?) LoadPackaged()
    {
        using var package = typeof(Fonts).Assembly.GetManifestResourceStream(PackageResource);
        if (package is null)
            return (null, "The typeface is missing from the build; text uses the built-in font.");
        var data = PackagedFont.TryExtract(package, Entry, out var why);
        var face = data is null ? null : Typeface.TryLoad(data, "Inter Regular", out why);
        return face is null ? (null, $"The typeface cannot be read ({why}); text uses the built-in font.") : (face, null);
    }

    /// <summary>Logs <see cref="Problem"/> once per call site that asks (the windowed host at start).</summary>
    public static void ReportProblem(Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (Problem is { } why)
            log.Write(LogLevel.Warning, why);
    }
}
