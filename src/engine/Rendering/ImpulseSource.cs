namespace Korvale.Engine.Rendering;

/// <summary>Fires camera shakes from an object (a hero hit, a knockdown); gains scale the definition.</summary>
public sealed class ImpulseSource : Component
{
    public ImpulseDefinition Definition { get; set; } = ImpulseDefinition.Light;
    public float AmplitudeGain { get; set; } = 1f;
    public float FrequencyGain { get; set; } = 1f;

    public void GenerateImpulse() => GenerateImpulse(1f);

    public void GenerateImpulse(float force)
    {
        var d = Definition;
        CameraShake.Impulse(d with { Strength = d.Strength * AmplitudeGain * force, Frequency = d.Frequency * FrequencyGain });
    }
}
