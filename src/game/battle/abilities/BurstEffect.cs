using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Rendering;

namespace Korvale.Battle.Abilities.Vazevodo;

/// <summary>
/// An impact that plays once each time its object is shown: it swells and then its renderer goes out, while the
/// object itself stays shown until the view hides it.
/// </summary>
public sealed class BurstEffect : Component
{
    private float m_time;
    private MeshRenderer? m_renderer;

    public float StartScale { get; set; } = 0.3f;
    public float EndScale { get; set; } = 1.4f;
    public float Duration { get; set; } = 0.45f;

    protected override void OnCreated() => m_renderer = GetComponent<MeshRenderer>();

    protected override void OnEnabled()
    {
        m_time = 0f;
        if (m_renderer != null) m_renderer.Enabled = true;
        Transform.LocalScale = new Vector3(StartScale);
    }

    protected override void OnFrame()
    {
        if (m_time >= Duration) return;
        m_time += (float)Engine.DeltaTime;
        float t = Math.Clamp(m_time / Duration, 0f, 1f);
        float eased = 1f - (1f - t) * (1f - t);
        Transform.LocalScale = new Vector3(StartScale + (EndScale - StartScale) * eased);
        if (t >= 1f && m_renderer != null) m_renderer.Enabled = false;
    }
}
