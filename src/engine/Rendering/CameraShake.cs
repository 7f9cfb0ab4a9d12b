using System.Numerics;

namespace Korvale.Engine.Rendering;

/// <summary>
/// Per engine: sums the running shake impulses into <see cref="Camera.ShakeOffset"/> of the main camera. Each impulse is
/// a decaying shake along fixed pseudo-random directions, so it is deterministic frame by frame.
/// </summary>
public sealed class CameraShake
{
    private struct Running
    {
        public ImpulseDefinition Def;
        public float Elapsed;
        public float Seed;
    }

    private readonly List<Running> m_Running = new();
    private int m_Fired;

    public int ActiveCount => m_Running.Count;

    /// <summary>Starts a shake on the main camera.</summary>
    public static void Impulse(ImpulseDefinition definition) => RenderRegistry.CurrentOrNull?.Shake.Add(definition);

    public void Add(ImpulseDefinition definition)
    {
        if (definition.Strength <= 0f || definition.Duration <= 0f) return;
        m_Running.Add(new Running { Def = definition, Seed = (m_Fired++ * 0.618034f) % 1f * 6.2831f });
    }

    public static void Impulse(float strength, float duration, float decay = 3f) =>
        Impulse(new ImpulseDefinition(strength, 16f, duration, decay));

    /// <summary>The offset now; called once per frame with game time.</summary>
    public Vector3 Update(float dt)
    {
        var offset = Vector3.Zero;
        for (int i = m_Running.Count - 1; i >= 0; i--)
        {
            var r = m_Running[i];
            r.Elapsed += dt;
            if (r.Elapsed >= r.Def.Duration)
            {
                m_Running.RemoveAt(i);
                continue;
            }
            m_Running[i] = r;
            float envelope = r.Def.Strength * MathF.Exp(-r.Def.Decay * r.Elapsed) * (1f - r.Elapsed / r.Def.Duration);
            float w = 2f * MathF.PI * r.Def.Frequency * r.Elapsed;
            offset += envelope * new Vector3(MathF.Sin(w + r.Seed), MathF.Sin(w * 1.3f + r.Seed * 2f) * 0.8f,
                MathF.Sin(w * 0.7f + r.Seed * 3f) * 0.3f);
        }
        return offset;
    }

    public void Clear() => m_Running.Clear();
}
