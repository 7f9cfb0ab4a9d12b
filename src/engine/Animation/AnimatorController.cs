/*
 * Holds the parameter and layer lists that describe an animator, and offers builder methods to
 * fill them. AddParameter returns the controller for chaining, while AddLayer returns the new
 * layer so that states can be added to it. Fill both lists before an AnimatorMachine is built,
 * since it copies the parameters and fixes the layer count then.
 */
namespace Korvale.Engine.Animation;

/// <summary>The asset an animator runs: parameters and layers of states with transitions.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }
    public List<AnimatorParameter> Parameters { get; } = new();
    public List<AnimatorLayer> Layers { get; } = new();

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    public AnimatorLayer AddLayer(string name)
    {
        var layer = new AnimatorLayer(name);
        Layers.Add(layer);
        return layer;
    }
}
