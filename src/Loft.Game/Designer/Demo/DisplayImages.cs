using Loft.Engine.Core;
using Loft.Engine.Gui;
using Loft.Engine.Input;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Game.Designer.Demo;

/// <summary>
/// The closing slide show: a page of thanks, then the pictures <see cref="textureA"/> to
/// <see cref="textureG"/> over the whole screen, one page further on every key or mouse press;
/// the press after the last picture quits the application.
/// </summary>
public sealed class DisplayImages : Behaviour
{
    /// <summary>The text page's lines: offset from the screen's vertical middle, and text.</summary>
    public static readonly IReadOnlyList<(int Top, string Text)> Lines =
    [
        (-140, "Thank you for using this simple demo of Kelo Editor."),
        (-110, "This was a small piece of the system."),
        (-90, "With the Full Editor you will be able to create urban environments in minutes."),
        (-60, "Make changes and update the environment all in one system."),
        (-30, "Checkout the Video Tutorials on Youtube to see an in depth presentation."),
        (0, "Press Any Key to Continue."),
    ];

    public Texture? textureA;
    public Texture? textureB;
    public Texture? textureC;
    public Texture? textureD;
    public Texture? textureE;
    public Texture? textureF;
    public Texture? textureG;
    public int curPic;

    protected override void Update()
    {
        if (!Input.AnyKeyDown)
            return;
        if (curPic > 6)
            Host!.Quit();
        else
            curPic++;
    }

    protected override void OnGUI()
    {
        int w = (int)Gui.ScreenWidth, h = (int)Gui.ScreenHeight;
        if (curPic == 0)
        {
            foreach (var (top, text) in Lines)
                Gui.Label(new Rect(w / 2 - 150, h / 2 + top, 350, 60), text);
            return;
        }
        var picture = curPic switch
        {
            1 => textureA,
            2 => textureB,
            3 => textureC,
            4 => textureD,
            5 => textureE,
            6 => textureF,
            7 => textureG,
            _ => null,
        };
        if (curPic is >= 1 and <= 7)
            Gui.DrawTexture(new Rect(0, 0, w, h), picture);
    }
}
