namespace Korvale.Engine.Tweens;

/// <summary>What runs the tweens of an engine.</summary>
internal interface ITweenHost
{
    TweenRunner Tweens { get; }
}
