/*
 * Checks how a hero and its canvas stay tied together: the set-up values, the status marks, and
 * where the canvas goes when the hero changes lane. Heroes come from a HeroFixture with canvas:
 * true, and the tests reach the canvas through EntityReferences.HeroUI. Changes go in through
 * UpdateEntity or Swap, and lane moves are played out by stepping the fixture's harness before
 * positions are read.
 */
using System.Numerics;
using Korvale.Engine;
using Korvale.Battle;
using Korvale.Battle.UI;
using Korvale.Tests.Battle.Entities;
using static Korvale.Tests.Battle.Entities.HeroFixture;

namespace Korvale.Tests.Battle.Hud;

public sealed class HeroCanvasBindingTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each theory row starts with its own
    /// fixture.
    /// </summary>
    private readonly HeroFixture m_Fx = new();

    public void Dispose() => m_Fx.Dispose();

    [Fact]
    public void TheSetUpBindsTheCanvasAndARivalsCanvasTurnsWithoutItsSwapButton()
    {
        var local = m_Fx.Hero<LocalHero>(canvas: true);
        var rival = m_Fx.Hero<RemoteHero>(remote: true, canvas: true);
        HeroCanvas own = local.EntityReferences.HeroUI!, theirs = rival.EntityReferences.HeroUI!;

        Assert.Equal(1000, own.MaxHp);
        Assert.True(own.swapButton!.SceneObject.ActiveSelf);
        Assert.False(theirs.swapButton!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 12, true, false)]
    [InlineData(12, 0, false, false)]
    [InlineData(12, 4, true, false)]     // the mark goes only when both blocks are gone
    [InlineData(0, 262144, false, true)]
    [InlineData(262144 | 12, 0, false, false)]
    public void TheDisarmAndCurseMarksFollowTheStatus(int before, int after, bool disarm, bool curse)
    {
        var hero = m_Fx.Hero<LocalHero>(canvas: true);
        // The first update sets the marks up so that the second is a real change. From 12 (8 + 4)
        // to 4 one of the two bits is still set, so the disarm mark stays.
        hero.UpdateEntity(State(1000, status: before));

        hero.UpdateEntity(State(1000, status: after));

        HeroCanvas canvas = hero.EntityReferences.HeroUI!;
        Assert.Equal((disarm, curse), (canvas.VFX_DisarmGO!.ActiveSelf, canvas.VFX_CurseGO!.ActiveSelf));
    }

    [Fact]
    public void AKnockdownHidesTheMarks()
    {
        var hero = m_Fx.Hero<LocalHero>(canvas: true);
        hero.UpdateEntity(State(500, status: 262144 | 12));

        // The status bits are unchanged, so the drop to 0 health is what must turn the marks off.
        hero.UpdateEntity(State(0, status: 262144 | 12));

        HeroCanvas canvas = hero.EntityReferences.HeroUI!;
        Assert.False(canvas.VFX_DisarmGO!.ActiveSelf || canvas.VFX_CurseGO!.ActiveSelf);
    }

    [Fact]
    public void BeforeTheBattleStartsTheCanvasRidesOnTheHero()
    {
        var hero = m_Fx.Hero<LocalHero>(canvas: true, position: Vector3.Zero);
        HeroCanvas canvas = hero.EntityReferences.HeroUI!;

        hero.Swap(2, Korvale.Enums.ELane.Right, new Vector3(3f, 0f, 0f));
        m_Fx.Harness.StepSeconds(0.3);

        Assert.Same(hero.SceneObject, canvas.SceneObject.Parent);
        Assert.Equal(3f, canvas.Transform.Position.X, 3);
    }

    [Fact]
    public void OnItsOwnTheCanvasIsCarriedAlongALaneMoveAtItsHeight()
    {
        var hero = m_Fx.Hero<LocalHero>(canvas: true, position: Vector3.Zero);
        Transform canvas = hero.EntityReferences.HeroUI!.Transform;
        Vector3 over = canvas.Position;
        canvas.SceneObject.SetParent(null);     // as at the battle start
        // Writing the position back after unparenting pins the start point, so the expected end is
        // that point plus 3 on X.
        canvas.Position = over;

        hero.Swap(2, Korvale.Enums.ELane.Right, new Vector3(3f, 0f, 0f));
        m_Fx.Harness.StepSeconds(0.3);

        Assert.True(Vector3.Distance(over + new Vector3(3f, 0f, 0f), canvas.Position) < 1e-4f, "canvas at " + canvas.Position);
    }
}
