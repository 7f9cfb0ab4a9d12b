namespace Korvale.Engine.Animation;

public enum AnimatorConditionMode
{
    /// <summary>Bool is true or trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}
