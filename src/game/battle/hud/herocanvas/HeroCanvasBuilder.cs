/*
 * Builds the world-space canvas of one hero in a single pass. Build creates the canvas as a child
 * of the hero, adds the widgets beneath it, then attaches a HeroCanvas component and stores the
 * widgets in its fields. Several widgets start empty, disabled or inactive, so they hold their
 * place without showing yet. BarMaterial supplies the starting shader values of the two bars.
 * Nothing is remembered between calls, so a second call on the same hero adds a second canvas.
 */
using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.UI;

namespace Korvale.Battle.UI;

/// <summary>Layout of the canvas that floats over every hero.</summary>
public static class HeroCanvasBuilder
{
    public const float Height = 2.45f;
    /// <summary>
    /// Converts canvas units to the hero's local units: the 340 by 220 canvas comes out 1.7 wide
    /// and 1.1 high.
    /// </summary>
    public const float Scale = 0.005f;

    /// <summary>
    /// Adds the canvas that floats over a hero (bars, numbers, status name, reticule, swap button) to a hero object
    /// and hands it to the hero's rig when it has one.
    /// </summary>
    public static HeroCanvas Build(SceneObject hero)
    {
        ArgumentNullException.ThrowIfNull(hero);
        Canvas canvas = UIBuilder.CreateCanvas("HeroCanvas", 0, hero);
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        SceneObject root = canvas.SceneObject;
        root.GetComponent<RectTransform>()!.SizeDelta = new Vector2(340, 220);
        root.Transform.LocalPosition = new Vector3(0f, Height, 0f);
        root.Transform.LocalScale = new Vector3(Scale);

        RectTransform hpGroup = UIBuilder.CreateRect(root, "HpBar", new Vector2(270, 30), new Vector2(0, 0));
        Image hp = UIBuilder.CreateImage(hpGroup.SceneObject, "HealthBar", new Vector2(270, 30), Vector2.Zero, UITheme.Success);
        hp.Material = BarMaterial("HealthBar", 1f);
        hp.RaycastTarget = false;
        // Centres 26 apart with half heights of 15 and 7 leave a gap of 4 between the health and
        // shield bars.
        RectTransform shieldGroup = UIBuilder.CreateRect(root, "ShieldBar", new Vector2(270, 14), new Vector2(0, -26));
        Image shield = UIBuilder.CreateImage(shieldGroup.SceneObject, "ShieldBar", new Vector2(270, 14), Vector2.Zero, HeroCanvas.ShieldColor);
        shield.Material = BarMaterial("ShieldBar", 0f);
        shield.RaycastTarget = false;
        // The group is switched off, not the image inside it, so the shield shows again by
        // activating shieldBarParent.
        shieldGroup.SceneObject.SetActive(false);

        Label effect = UIBuilder.CreateLabel(root, "EffectText", "", new Vector2(340, 50), new Vector2(0, 48), 38f);
        effect.Bold = true;
        effect.Shadow = true;
        effect.Color = Color.FromBytes(255, 230, 120);

        var texts = new Label[4];
        // Even indexes go 60 to the left and odd ones 60 to the right, so texts 0 and 2 share one
        // place and 1 and 3 the other.
        for (int i = 0; i < texts.Length; i++)
        {
            Label t = UIBuilder.CreateLabel(root, "DamageText" + i, "", new Vector2(200, 56), new Vector2((i % 2 == 0 ? -1 : 1) * 60, 96), 48f);
            t.Bold = true;
            t.Shadow = true;
            t.Enabled = false;
            texts[i] = t;
        }

        // At -300 canvas units the centre lies 1.5 below the canvas, which is 2.45 - 1.5 = 0.95
        // above the hero's origin.
        Image reticule = UIBuilder.CreateImage(root, "TargetReticule", new Vector2(230, 230), new Vector2(0, -300));
        // A translucent disc over the hero's body; the canvas tints it and keeps its alpha.
        reticule.CornerRadius = 115f;
        reticule.Color = Color.White.WithAlpha(0.38f);
        reticule.RaycastTarget = false;
        reticule.Enabled = false;
        RectTransform vertex = UIBuilder.CreateRect(root, "TargetLineVertex", new Vector2(4, 4), new Vector2(0, -300));

        UIButton swap = UIBuilder.CreateButton<UIButton>(root, "SwapButton", "<  >", new Vector2(110, 60), new Vector2(0, -72),
            Color.FromBytes(48, 56, 78, 230));

        Image disarm = UIBuilder.CreateImage(root, "VFX_Disarm", new Vector2(40, 40), new Vector2(-160, 0), Color.FromBytes(200, 200, 210));
        disarm.CornerRadius = 8f;
        disarm.SceneObject.SetActive(false);
        Image curse = UIBuilder.CreateImage(root, "VFX_Curse", new Vector2(40, 40), new Vector2(160, 0), Color.FromBytes(170, 90, 230));
        curse.CornerRadius = 20f;
        curse.SceneObject.SetActive(false);

        var heroCanvas = root.AddComponent<HeroCanvas>();
        heroCanvas.hpBarParent = hpGroup.SceneObject;
        heroCanvas.healthBar = hp;
        heroCanvas.shieldBarParent = shieldGroup.SceneObject;
        heroCanvas.shieldBar = shield;
        heroCanvas.effectText = effect;
        heroCanvas.damageTexts = texts;
        heroCanvas.targetReticules = reticule;
        heroCanvas.targetLineVertex = vertex.Transform;
        heroCanvas.swapButton = swap;
        heroCanvas.VFX_DisarmGO = disarm.SceneObject;
        heroCanvas.VFX_CurseGO = curse.SceneObject;
        // A hero without an EntityReference keeps a usable canvas: BattleHudLink.CanvasOf then
        // finds it by searching the hero's children.
        if (hero.GetComponent<EntityReference>() is { } rig) rig.HeroUI = heroCanvas;
        UIFit.FitAll(root);
        return heroCanvas;
    }

    /// <summary>
    /// Makes a new material on each call, so changing the fill of one bar leaves the other bar and
    /// other heroes' bars alone.
    /// </summary>
    private static Material BarMaterial(string name, float percent)
    {
        var material = new Material(name);
        material.SetFloat("_Percent", percent);
        material.SetFloat("_DamagesPercent", 0f);
        material.SetFloat("_Steps", 1f);
        return material;
    }
}
