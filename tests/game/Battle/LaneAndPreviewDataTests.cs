/*
 * Pins the values that the battle manager's static lane and position helpers and the hero preview
 * data return. The cases are direct calls with no battle set up.
 */
using System.Numerics;
using Korvale.Enums;
using Korvale.Managers;
using Korvale.TestGround;
using Xunit;

namespace Korvale.Tests.Battle;

public class LaneAndPreviewDataTests
{
    /// <summary>
    /// Indices outside 0 to 2, here 3 and -1, do not throw: they give None, lane number 1 and
    /// opposite index 0.
    /// </summary>
    [Theory]
    [InlineData(0, ELane.Left, 1, ELane.Right, 2)]
    [InlineData(1, ELane.Center, 2, ELane.Center, 1)]
    [InlineData(2, ELane.Right, 3, ELane.Left, 0)]
    [InlineData(3, ELane.None, 1, ELane.None, 0)]
    [InlineData(-1, ELane.None, 1, ELane.None, 0)]
    public void LaneFunctionsAreTotal(int index, ELane lane, int number, ELane opposite, int oppositeIndex)
    {
        Assert.Equal(lane, BattleManager.GetLaneEnum(index));
        Assert.Equal(number, BattleManager.GetLaneEnumNumber(index));
        Assert.Equal(opposite, BattleManager.GetOppositeLaneEnum(index));
        Assert.Equal(oppositeIndex, BattleManager.GetOppositeLaneIndex(index));
    }

    [Theory]
    [InlineData(ELane.None, 0)]
    [InlineData(ELane.Left, 0)]
    [InlineData(ELane.Center, 1)]
    [InlineData(ELane.Right, 2)]
    [InlineData((ELane)9, 0)]
    public void LaneIndexOfALane(ELane lane, int index) => Assert.Equal(index, BattleManager.GetLaneIndex(lane));

    [Fact]
    public void PositionIsLiftedByAFifth()
    {
        // x and z take the offsets (1 + 1 = 2, 3 - 2.5 = 0.5), while y gains 0.2.
        Assert.Equal(new Vector3(2f, 2.2f, 0.5f), BattleManager.CalculatePosition(new Vector3(1f, 2f, 3f), 1f, -2.5f));
    }

    [Fact]
    public void HeroPreviewDataListsAndLookups()
    {
        var a = new TAbilityData { castSFX = "event:/a", hitSFX = "event:/c" };
        var hero = new THeroData { ability1 = a, ability2 = new TAbilityData(), ability3 = new TAbilityData() };
        // ability1 already has two sounds, but the list stays empty until the ultimate is set too.
        Assert.Empty(hero.GetAllAbilitiesSFX());
        Assert.Null(hero.GetAbilityData(4));
        Assert.Null(hero.GetAbilityData(-1));
        hero.ultimate = new TAbilityData { travelSFX = "event:/u" };
        // Unset sounds are skipped, and the ultimate, at index 3, comes last.
        Assert.Equal(["event:/a", "event:/c", "event:/u"], hero.GetAllAbilitiesSFX());
        Assert.Same(hero.ultimate, hero.GetAbilityData(3));
    }
}
