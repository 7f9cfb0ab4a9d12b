/*
 * Checks how a hero looks on the field: the colour of its placeholder figure, and the
 * EntityReference rig that looks up ability views, swaps materials and moves status visuals along
 * with the bones. Some tests put a bare rig on a harness object to control exactly what it holds;
 * others let the fixture build a hero and reach the rig through EntityReferences. Each test gets
 * its own HeroFixture, disposed afterwards.
 */
using System.Numerics;
using Korvale.Battle;
using Korvale.Engine;
using Korvale.Engine.Art;
using Korvale.Engine.Rendering;

namespace Korvale.Tests.Battle.Entities;

public sealed class RigTests : IDisposable
{
    private readonly HeroFixture m_Fx = new();

    public void Dispose() => m_Fx.Dispose();

    [Fact]
    public void TheFigureInTheBattleWearsTheChosenColourOfItsIcons()
    {
        const string id = "7b5ba054-4554-408e-9b22-fef961607114";
        try
        {
            var chosen = new PlaceholderStyle(new Color(0.2f, 0.4f, 0.9f), PlaceholderShape.Star, "Th");
            // The style is stored under the upper-case id and the figure is built with the
            // lower-case one, so the lookup has to ignore case.
            PlaceholderArt.SetStyle(id.ToUpperInvariant(), chosen);
            var figure = PlaceholderHero.Build("hero", id, null);
            Assert.Equal(chosen.Color, PlaceholderModels.FindBone(figure, "Torso")!.GetComponent<MeshRenderer>()!.SharedMaterial.Color);
        }
        finally
        {
            // Chosen styles are static and outlive the test; clearing them in the finally block
            // keeps a failed assertion from recolouring figures in other tests.
            PlaceholderArt.ClearChosenStyles();
        }
    }

    [Fact]
    public void ARigWithoutViewsSetsUpAndFindsNothing()
    {
        var rig = m_Fx.Harness.Create<EntityReference>("rig");

        rig.SetupAbilities();
        rig.DisableAbilities();
        // An empty list and a null one are tried in turn, and the lookup must answer null for both
        // instead of throwing.
        rig.Abilities = [];

        Assert.Null(rig.GetAbility(HeroFixture.Bolt));
        rig.Abilities = null;
        Assert.Null(rig.GetAbility(HeroFixture.Bolt));
    }

    [Fact]
    public void TheCloakReplacesEveryMaterialUntilRestoredAndNoCloakChangesNothing()
    {
        var obj = m_Fx.Harness.CreateObject("rig");
        var a = new SceneObject(m_Fx.Harness.Engine, "a", obj).AddComponent<MeshRenderer>();
        var b = new SceneObject(m_Fx.Harness.Engine, "b", obj).AddComponent<MeshRenderer>();
        var rig = obj.AddComponent<EntityReference>();
        // One renderer goes into each list, so a swap that covered only Meshes or only
        // SkinnedMeshes would fail.
        rig.Meshes = [a];
        rig.SkinnedMeshes = [b];
        // Caching comes before the first replacement, because RestoreMaterials has to bring back
        // the materials the meshes wore at this point.
        rig.CacheMaterials();
        Material ownA = a.Material, ownB = b.Material;

        rig.ReplaceMaterials(null);
        Assert.Equal((ownA, ownB), (a.Material, b.Material));

        var cloak = new Material("cloak");
        rig.ReplaceMaterials(cloak);
        Assert.Equal((cloak, cloak), (a.Material, b.Material));

        rig.RestoreMaterials();
        Assert.Equal((ownA, ownB), (a.Material, b.Material));
    }

    [Fact]
    public void StatusVisualsLeaveTheRigAndArePlacedOnTheirBonesEverySecondCall()
    {
        var hero = m_Fx.Hero<LocalHero>(position: Vector3.Zero);
        EntityReference rig = hero.EntityReferences;
        Transform taunt = rig.VFX_TauntGO!.Transform, stun = rig.VFX_StunGO!.Transform;
        Assert.Null(taunt.Parent);
        // The visual has no parent, so it does not follow the hero by itself; this distance from
        // the head is what each placement must reproduce.
        Vector3 offset = taunt.Position - rig.Head!.Position;
        rig.VFX_TauntGO.SetActive(true);

        hero.EntityTransform.Position = new Vector3(5f, 0f, 0f);
        Vector3 stunBefore = stun.Position;
        rig.UpdateVFXTransformsPositions();
        Assert.Equal(rig.Head.Position + offset, taunt.Position);
        Assert.Equal(stunBefore, stun.Position);   // hidden visuals stay where they are

        hero.EntityTransform.Position = new Vector3(8f, 0f, 0f);
        // This call is the skipped one: the hero stands at 8 but the visual stays at 5 plus the
        // offset. The next call places it at 8 plus the offset.
        rig.UpdateVFXTransformsPositions();
        Assert.Equal(5f + offset.X, taunt.Position.X, 4);
        rig.UpdateVFXTransformsPositions();
        Assert.Equal(8f + offset.X, taunt.Position.X, 4);
    }

    [Fact]
    public void ADownedHeroNoLongerMovesItsVisuals()
    {
        var hero = m_Fx.Hero<LocalHero>(position: Vector3.Zero);
        hero.UpdateEntity(HeroFixture.State(100));
        hero.UpdateEntity(HeroFixture.State(0));
        Transform taunt = hero.EntityReferences.VFX_TauntGO!.Transform;
        // The visual is switched on so that its staying put is due to the hero's death and not to
        // the rule that hidden visuals do not move.
        hero.EntityReferences.VFX_TauntGO.SetActive(true);
        Vector3 before = taunt.Position;

        hero.EntityTransform.Position = new Vector3(4f, 0f, 0f);
        hero.CustomUpdate();

        Assert.Equal(before, taunt.Position);
    }

    [Fact]
    public void ViewsLiveInWorldSpaceNamedAfterTheirRig()
    {
        var hero = m_Fx.Hero<LocalHero>(key: "k1");
        EntityAbility view = hero.EntityReferences.GetAbility(HeroFixture.Mend)!;

        Assert.Null(view.Transform.Parent);
        // The name joins the ability id and the rig's own name, here Hero_k1 from the key "k1", so
        // a view without a parent can still be traced to its hero.
        Assert.Equal("Ability_" + HeroFixture.Mend + "_Hero_k1", view.SceneObject.Name);
        Assert.Equal(2, view.AnimationId);
    }
}
