using Korvale.Engine;

namespace Korvale.TestGround;

/// <summary>A status visual placed on a previewed hero.</summary>
public sealed class TStatusEffect
{
    public SceneObject? EffectObject;
    public EffectLocation Location;

    public bool IsActive => EffectObject is { IsDestroyed: false, ActiveSelf: true };
}
