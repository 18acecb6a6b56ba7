using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Loft.Engine.Core;
using Loft.Engine.Hosting;

namespace Loft.Platform;

/// <summary>
/// Opens web links in the user's browser through the system's opener (xdg-open, open, or the
/// Windows URL handler), started directly with the link as its only argument: no shell is
/// involved, so nothing in a link is ever run as a command. Only absolute http and https links
/// are opened; any other scheme, an empty link or one that is not a valid address is refused
/// with a warning. Without a window (headless hosts, tests) the link is recorded instead, and
/// <see cref="Requests"/> lists what the host was asked to open. A link that cannot be opened
/// (refused, no opener, or the opener gives up, e.g. no browser) is a warning in the log and a
/// short sentence with the address for the caller to show; an opener that fails after it started
/// is reported on the main thread in a later frame. Main thread only.
/// </summary>
public static class UrlOpener
{
    static readonly ConditionalWeakTable<GameHost, List<string>> recorded = new();
    static readonly ConditionalWeakTable<GameHost, string> openers = new();

    // xdg-open's exit code when no program to open the link was found.
    const int NoBrowserExitCode = 3;

    /// <summary>True for an absolute http or https link; <paramref name="uri"/> is its parsed form.</summary>
    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed))
            return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            return false;
        uri = parsed;
        return true;
    }

    /// <summary>
    /// Opens the link (or records it without a window); false, with a warning, when it was refused or
    /// could not be opened. <paramref name="failed"/> gets a short sentence for the screen whenever
    /// the link does not open: at once, or in a later frame when the opener gives up after starting.
    /// </summary>
    public static bool Open(string? url, Action<string>? failed = null)
    {
        if (!IsAllowed(url, out var uri))
        {
            Log.Warning(Refusal(url));
            failed?.Invoke("That link could not be opened: it is not a web address.");
            return false;
        }
        var link = uri!.AbsoluteUri;
        var host = GameHost.Current;
        if (host is not null && openers.TryGetValue(host, out var program))
            return Launch(link, program, host, failed);
        if (host is null || host.IsHeadless)
        {
            if (host is not null)
                recorded.GetOrCreateValue(host).Add(link);
            Log.Info($"Link {link} recorded (no window to open it in).");
            return true;
        }
        return Launch(link, SystemOpener(), host, failed);
    }

    /// <summary>Makes <paramref name="host"/> start <paramref name="program"/> with each link, even without a window (a test's stand-in for the system's opener).</summary>
    public static void UseOpener(GameHost host, string program)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(program);
        openers.AddOrUpdate(host, program);
    }

    /// <summary>The links a host without a window was asked to open, in order.</summary>
    public static IReadOnlyList<string> Requests(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return recorded.TryGetValue(host, out var list) ? list.ToArray() : [];
    }

    static string Refusal(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
            return "An empty link was not opened.";
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed))
            return "A link that is not a valid web address was not opened.";
        return $"A '{parsed.Scheme}' link was not opened: only http and https links are.";
    }

    static string SystemOpener() =>
        OperatingSystem.IsWindows() ? "rundll32.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    static bool Launch(string link, string program, GameHost? host, Action<string>? failed)
    {
        var start = new ProcessStartInfo { FileName = program, UseShellExecute = false, CreateNoWindow = true };
        if (program == "rundll32.exe")
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        start.ArgumentList.Add(link);
        try
        {
            var process = Process.Start(start);
            if (process is null)
                return Failed(link, "the system opener did not start", failed);
            Log.Info($"Opened link {link}.");
            WatchExit(process, link, program, host, failed);
            return true;
        }
        catch (Win32Exception e)
        {
            Log.Warning($"Link {link} could not be opened: {program} is not available ({e.Message}).");
            failed?.Invoke(ScreenText(link, "no web browser was found"));
            return false;
        }
        catch (InvalidOperationException e)
        {
            return Failed(link, e.Message, failed);
        }
    }

    static bool Failed(string link, string reason, Action<string>? failed)
    {
        Log.Warning($"Link {link} could not be opened: {reason}.");
        failed?.Invoke(ScreenText(link, reason));
        return false;
    }

    static string ScreenText(string link, string reason) => $"Could not open {link}: {reason}.";

    /// <summary>
    /// An opener that exits with a failure (xdg-open finds no browser) is reported on the host's main
    /// thread. Raising events on a process that has already ended still raises its exit.
    /// </summary>
    static void WatchExit(Process process, string link, string program, GameHost? host, Action<string>? failed)
    {
        if (host is null)
        {
            process.Dispose();
            return;
        }
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            int code;
            try
            {
                code = process.ExitCode;
            }
            finally
            {
                process.Dispose();
            }
            if (code == 0)
                return;
            var reason = code == NoBrowserExitCode ? "no web browser was found" : $"{program} gave up (exit code {code.ToString(System.Globalization.CultureInfo.InvariantCulture)})";
            host.MainThread.Post(() => Failed(link, reason, failed));
        };
    }
}
