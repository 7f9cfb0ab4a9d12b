namespace Korvale.Engine.Animation;

/// <summary>A state of an animator layer: a clip of <see cref="Length"/> seconds with a tag.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length = 1f, string tag = "", bool loop = true)
    {
        Name = name;
        Tag = tag;
        Length = length > 0f ? length : 1f;
        Loop = loop;
        ShortNameHash = AnimatorHash.Of(name);
        TagHash = AnimatorHash.Of(tag);
    }

    public string Name { get; }
    public string Tag { get; }
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; init; } = 1f;
    public int ShortNameHash { get; }
    public int TagHash { get; }

    /// <summary>Hash of "Layer.State", set when the state is added to a layer.</summary>
    public int FullPathHash { get; internal set; }

    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorState AddTransition(AnimatorTransition transition)
    {
        Transitions.Add(transition);
        return this;
    }
}
