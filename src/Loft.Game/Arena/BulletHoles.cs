using Loft.Engine.Core;

namespace Loft.Game.Arena;

/// <summary>Marks an impact effect template as a hole decal: its copies go under the gun's <see cref="Weapon.bulletholes"/> and are pinned to a car they strike.</summary>
public sealed class BulletHole : Behaviour
{
}

/// <summary>
/// The container that the hole decals of a scene go under. It registers itself with its host
/// while enabled, so the shell's decal limit finds it without knowing its name or place.
/// </summary>
public sealed class BulletHoles : Behaviour
{
    protected override void OnEnable() => Host?.Registry<BulletHoles>().Add(this);

    protected override void OnDisable() => Host?.Registry<BulletHoles>().Remove(this);
}
