namespace Loft.Game.Arena;

/// <summary>How a gun fires when the player presses or holds the button.</summary>
public enum FiringRule
{
    /// <summary>Not a gun the arena knows: it fires nothing.</summary>
    None,

    /// <summary>One press fires <see cref="Weapon.countShots"/> pellets at once.</summary>
    Pull,

    /// <summary>A held button fires <see cref="Weapon.countShots"/> shots apart, then pauses.</summary>
    Burst,

    /// <summary>One rocket per press, with a cool-down.</summary>
    Rocket,

    /// <summary>A silent single throw per press.</summary>
    Throw,
}

/// <summary>
/// What a gun type is, beyond its look: the rule it fires by, and whether its bullets mark
/// where they land with the gun's impact effect (the shooting guns do; the bullets of a
/// launcher's barrage and a thrown rock leave no mark).
/// </summary>
public readonly record struct GunKind(FiringRule Rule, bool MarksHits)
{
    public static GunKind Of(GunType type) => type switch
    {
        GunType.pistol => new(FiringRule.Pull, MarksHits: true),
        GunType.automate => new(FiringRule.Burst, MarksHits: true),
        GunType.heavy => new(FiringRule.Burst, MarksHits: true),
        GunType.shootgun => new(FiringRule.Pull, MarksHits: true),
        GunType.grenade => new(FiringRule.Rocket, MarksHits: false),
        GunType.launcher1 => new(FiringRule.Rocket, MarksHits: false),
        GunType.launcher2 => new(FiringRule.Rocket, MarksHits: false),
        GunType.hand => new(FiringRule.Throw, MarksHits: false),
        _ => new(FiringRule.None, MarksHits: false),
    };
}

/// <summary>The roles of a gun's effect templates: each one's index in <see cref="Weapon.AdditionalEffects"/>.</summary>
public enum GunEffect
{
    /// <summary>Where one of the gun's bullets lands; a hole decal when its template carries <see cref="BulletHole"/>.</summary>
    Impact = 0,

    /// <summary>Hangs on the muzzle for each burst shot.</summary>
    MuzzleFlash = 1,

    /// <summary>Where one of the gun's rockets or grenades bursts.</summary>
    Explosion = 2,
}
