namespace Korvale.Engine.Rendering;

/// <summary>A camera shake: strength in world units, frequency in Hz, duration in seconds and decay rate.</summary>
public readonly record struct ImpulseDefinition(float Strength, float Frequency, float Duration, float Decay = 3f)
{
    public static readonly ImpulseDefinition Light = new(0.08f, 18f, 0.25f, 6f);
    public static readonly ImpulseDefinition Heavy = new(0.25f, 14f, 0.5f, 4f);
}
