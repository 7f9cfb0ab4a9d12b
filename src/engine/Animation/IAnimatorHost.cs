namespace Korvale.Engine.Animation;

/// <summary>What ticks the enabled animators of an engine.</summary>
internal interface IAnimatorHost
{
    void AddAnimator(Animator animator);
    void RemoveAnimator(Animator animator);
}
