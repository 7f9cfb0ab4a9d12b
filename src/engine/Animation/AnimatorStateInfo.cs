namespace Korvale.Engine.Animation;

/// <summary>What a layer plays: the state's hashes, its length and its normalized time (whole part = loops done).</summary>
public readonly record struct AnimatorStateInfo(int FullPathHash, int ShortNameHash, int TagHash, float Length,
    float NormalizedTime, float Speed)
{
    public bool IsName(string name) => AnimatorHash.Of(name) == ShortNameHash || AnimatorHash.Of(name) == FullPathHash;

    public bool IsTag(string tag) => AnimatorHash.Of(tag) == TagHash;
}
