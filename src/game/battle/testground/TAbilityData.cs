using Korvale.Engine;

namespace Korvale.TestGround;

/// <summary>One ability as the preview scene plays it: animation, timings, effects and sounds.</summary>
public sealed class TAbilityData
{
    public string abilityName = string.Empty;
    public SceneObject? abilityAnimation;
    public AbilityTarget target;
    public float castTime = 1f;
    public float travelTime = 1f;
    public float abilityEffectTime;
    public SceneObject? castVFX;
    public SceneObject? travelVFX;
    public SceneObject? hitVFX;
    public string castSFX = string.Empty;
    public string travelSFX = string.Empty;
    public string hitSFX = string.Empty;

    /// <summary>The cast, travel and hit effects that are set, in that order.</summary>
    public List<SceneObject> GetAllVFX()
    {
        var list = new List<SceneObject>(3);
        if (castVFX != null) list.Add(castVFX);
        if (travelVFX != null) list.Add(travelVFX);
        if (hitVFX != null) list.Add(hitVFX);
        return list;
    }

    /// <summary>The cast, travel and hit sounds that are not empty, in that order.</summary>
    public List<string> GetAllSFX()
    {
        var list = new List<string>(3);
        if (!string.IsNullOrEmpty(castSFX)) list.Add(castSFX);
        if (!string.IsNullOrEmpty(travelSFX)) list.Add(travelSFX);
        if (!string.IsNullOrEmpty(hitSFX)) list.Add(hitSFX);
        return list;
    }
}
