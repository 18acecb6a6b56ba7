namespace Loft.Game.Arena.Parts;

/// <summary>What a part of a car is, and so how it breaks.</summary>
public enum PartKind
{
    /// <summary>The shell: it dents, it never comes apart.</summary>
    Body,

    /// <summary>Windows: they shatter, the frame stays.</summary>
    Glass,

    /// <summary>Head and tail lights: they shatter like glass.</summary>
    Light,

    /// <summary>Panels on a hinge: they hang loose, then come off.</summary>
    Door,
    Bonnet,
    Boot,
    Bumper,
    Fender,

    /// <summary>Snaps off at once past its threshold.</summary>
    Mirror,

    /// <summary>Deflates when hit hard; comes off in the blast and rolls away.</summary>
    Wheel,
}
