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
/// <see cref="Requests"/> lists what the host was asked to open. Main thread only.
/// </summary>
public static class UrlOpener
{
    static readonly ConditionalWeakTable<GameHost, List<string>> recorded = new();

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

    /// <summary>Opens the link (or records it without a window); false, with a warning, when it was refused or could not be opened.</summary>
    public static bool Open(string? url)
    {
        if (!IsAllowed(url, out var uri))
        {
            Log.Warning(Refusal(url));
            return false;
        }
        var link = uri!.AbsoluteUri;
        var host = GameHost.Current;
        if (host is null || host.IsHeadless)
        {
            if (host is not null)
                recorded.GetOrCreateValue(host).Add(link);
            Log.Info($"Link {link} recorded (no window to open it in).");
            return true;
        }
        return Launch(link);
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

    static bool Launch(string link)
    {
        var start = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32.exe";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }
        start.ArgumentList.Add(link);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                Log.Warning($"Link {link} could not be opened: the system opener did not start.");
                return false;
            }
            Log.Info($"Opened link {link}.");
            return true;
        }
        catch (Win32Exception e)
        {
            Log.Warning($"Link {link} could not be opened: {start.FileName} is not available ({e.Message}).");
            return false;
        }
        catch (InvalidOperationException e)
        {
            Log.Warning($"Link {link} could not be opened: {e.Message}");
            return false;
        }
    }
}
