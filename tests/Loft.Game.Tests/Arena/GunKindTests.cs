using Loft.Game.Arena;

namespace Loft.Game.Tests.Arena;

public sealed class GunKindTests
{
    public static TheoryData<GunType> EveryGunType() => new(Enum.GetValues<GunType>());

    /// <summary>
    /// Each gun fires by the rule its type always selected, and marks its hits exactly when its
    /// type lies in the run from the pistol to the shotgun (which takes in the automatic rifle and
    /// the heavy gun).
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryGunType))]
    public void EveryGunTypeFiresByItsRuleAndMarksHitsAsTheShootingGunsDid(GunType type)
    {
        var expectedRule = type switch
        {
            GunType.pistol or GunType.shootgun => FiringRule.Pull,
            GunType.automate or GunType.heavy => FiringRule.Burst,
            GunType.grenade or GunType.launcher1 or GunType.launcher2 => FiringRule.Rocket,
            GunType.hand => FiringRule.Throw,
            _ => FiringRule.None,
        };
        var kind = GunKind.Of(type);
        Assert.Equal(expectedRule, kind.Rule);
        Assert.Equal(type is >= GunType.pistol and <= GunType.shootgun, kind.MarksHits);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(8)]
    public void AValueNoGunHasFiresNothingAndMarksNothing(int value) =>
        Assert.Equal(new GunKind(FiringRule.None, MarksHits: false), GunKind.Of((GunType)value));
}
