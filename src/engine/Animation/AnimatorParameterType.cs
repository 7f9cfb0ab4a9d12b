/*
 * Tells which kind of value an AnimatorParameter holds; its default stays a float.
 */
namespace Korvale.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}
