namespace Korvale.Engine.Animation;

/// <summary>A parameter of an animator controller with its default value.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f)
{
    public int NameHash { get; } = AnimatorHash.Of(Name);
}
