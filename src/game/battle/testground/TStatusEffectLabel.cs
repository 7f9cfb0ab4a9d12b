/*
 * Names a status visual and its place on the hero; VFX may be null.
 */
using Korvale.Engine;

namespace Korvale.TestGround;

public sealed class TStatusEffectLabel
{
    public string Name = string.Empty;
    public SceneObject? VFX;
    public EffectLocation Location;
}
