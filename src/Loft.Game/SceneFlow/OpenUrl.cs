using Loft.Engine.Core;
using Loft.Platform;

namespace Loft.Game.SceneFlow;

/// <summary>
/// A store-link button: a click opens <see cref="andoidURL"/> in the system browser. Only http
/// and https links are opened; others are refused with a warning. A link that does not open (no
/// browser here) is said on screen with its address, besides the log line. With
/// <see cref="android"/> off the button hides itself before its first frame.
/// </summary>
public class OpenUrl : Behaviour
{
    public string andoidURL = "";
    public string iosURL = "";
    public string wp8URL = "";
    public bool android = true;
    public bool IOS = true;
    public bool WP8 = true;

    protected override void Start()
    {
        if (!android)
            SceneObject.SetActive(false);
    }

    public const float MessageSeconds = 6f;

    public void OnClick() => UrlOpener.Open(andoidURL, ShowFailure);

    void ShowFailure(string text)
    {
        if (Host is { } host && Shell.GameShell.Of(host) is { } shell)
            shell.ShowMessage(text, MessageSeconds);
    }
}
