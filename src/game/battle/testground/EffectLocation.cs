namespace Korvale.TestGround;

/// <summary>Where on a hero a status visual sits.</summary>
public enum EffectLocation
{
    Feet = 0,
    Body = 1,
    Head = 2,
    AboveHead = 3,
}
