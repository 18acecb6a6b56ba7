namespace Loft.Game.Arena;

/// <summary>The guns of the arena; the value selects the firing rule.</summary>
public enum GunType
{
    pistol = 0,
    automate = 1,
    heavy = 2,
    shootgun = 3,
    grenade = 4,
    launcher1 = 5,
    launcher2 = 6,
    hand = 7,
}
