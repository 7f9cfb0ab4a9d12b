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
    private float m_Time;
    private MeshRenderer? m_Renderer;

    public float StartScale { get; set; } = 0.3f;
    public float EndScale { get; set; } = 1.4f;
    public float Duration { get; set; } = 0.45f;

    protected override void OnCreated() => m_Renderer = GetComponent<MeshRenderer>();

    protected override void OnEnabled()
    {
        m_Time = 0f;
        if (m_Renderer != null) m_Renderer.Enabled = true;
        Transform.LocalScale = new Vector3(StartScale);
    }

    protected override void OnFrame()
    {
        if (m_Time >= Duration) return;
        m_Time += (float)Engine.DeltaTime;
        float t = Math.Clamp(m_Time / Duration, 0f, 1f);
        float eased = 1f - (1f - t) * (1f - t);
        Transform.LocalScale = new Vector3(StartScale + (EndScale - StartScale) * eased);
        if (t >= 1f && m_Renderer != null) m_Renderer.Enabled = false;
    }
}
