using Korvale.Engine;

namespace Korvale.TestGround;

/// <summary>One hero of the preview scene: its model, its four abilities and its animations.</summary>
public sealed class THeroData
{
    public SceneObject? heroModel;
    public TAbilityData? ability1;
    public TAbilityData? ability2;
    public TAbilityData? ability3;
    public TAbilityData? ultimate;
    public SceneObject? idleAnimation;
    public SceneObject? dieAnimation;
    public SceneObject? standupAnimation;
    public SceneObject? exertAnimation;
    public SceneObject? cheerAnimation;
    public SceneObject? getHitAnimation;

    /// <summary>The effects of the four abilities in order; all four must be set.</summary>
    public List<SceneObject> GetAllAbilitiesVFX()
    {
        if (ability1 == null || ability2 == null || ability3 == null || ultimate == null)
            throw new InvalidOperationException("Every ability of the hero asset must be set.");
        var list = new List<SceneObject>(12);
        list.AddRange(ability1.GetAllVFX());
        list.AddRange(ability2.GetAllVFX());
        list.AddRange(ability3.GetAllVFX());
        list.AddRange(ultimate.GetAllVFX());
        return list;
    }

    /// <summary>The sounds of the four abilities in order; empty when any ability is unset.</summary>
    public List<string> GetAllAbilitiesSFX()
    {
        var list = new List<string>(12);
        if (ability1 == null || ability2 == null || ability3 == null || ultimate == null)
            return list;
        list.AddRange(ability1.GetAllSFX());
        list.AddRange(ability2.GetAllSFX());
        list.AddRange(ability3.GetAllSFX());
        list.AddRange(ultimate.GetAllSFX());
        return list;
    }

    /// <summary>0 to 2 the three abilities, 3 the ultimate, anything else none.</summary>
    public TAbilityData? GetAbilityData(int index) => index switch
    {
        0 => ability1,
        1 => ability2,
        2 => ability3,
        3 => ultimate,
        _ => null,
    };
}
