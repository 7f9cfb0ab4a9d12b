using System.Numerics;

namespace Korvale.Engine.Rendering;

/// <summary>
/// A simple effect: pulses its object's scale between <see cref="MinScale"/> and <see cref="MaxScale"/> and,
/// with <see cref="SpinDegreesPerSecond"/>, turns it about Y. Put on a glowing (unlit) primitive for a charge,
/// a projectile or an explosion.
/// </summary>
public sealed class EffectPulse : Component
{
    private float m_Time;

    public float MinScale { get; set; } = 0.8f;
    public float MaxScale { get; set; } = 1.2f;
    public float Frequency { get; set; } = 2f;
    public float SpinDegreesPerSecond { get; set; }

    /// <summary>A glowing sphere with a pulse, for effects made in code.</summary>
    public static EffectPulse CreateGlow(string name, Color color, float size, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalScale = new Vector3(size);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveType.Sphere;
        renderer.Outline = false;
        renderer.SharedMaterial = new Material(name) { Color = color, Shader = Material.UnlitShader };
        var pulse = obj.AddComponent<EffectPulse>();
        pulse.MinScale = size * 0.8f;
        pulse.MaxScale = size * 1.2f;
        return pulse;
    }

    protected internal override void OnEnabled() => m_Time = 0f;

    protected internal override void OnFrame()
    {
        m_Time += (float)Engine.DeltaTime;
        float k = 0.5f + 0.5f * MathF.Sin(m_Time * Frequency * 2f * MathF.PI);
        Transform.LocalScale = new Vector3(MinScale + (MaxScale - MinScale) * k);
        if (SpinDegreesPerSecond != 0f)
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY,
                SpinDegreesPerSecond * MathF.PI / 180f * (float)Engine.DeltaTime);
    }
}
