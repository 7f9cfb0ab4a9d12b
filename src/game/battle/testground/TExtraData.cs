/*
 * Groups additional effects and sound events with an optional environment; both lists start empty.
 */
using Korvale.Engine;

namespace Korvale.TestGround;

public sealed class TExtraData
{
    public List<SceneObject> extraVFX = [];
    public List<string> extraSFXEvents = [];
    public SceneObject? environment;
}
