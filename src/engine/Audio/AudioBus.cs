namespace Korvale.Engine.Audio;

/// <summary>A mixing bus ("bus:/Master/SFX"): a volume multiplier over its own and its parents' volumes.</summary>
public sealed class AudioBus
{
    private float m_Volume = 1f;

    internal AudioBus(string path, AudioBus? parent)
    {
        Path = path;
        Parent = parent;
    }

    public string Path { get; }
    public AudioBus? Parent { get; }

    /// <summary>Volume in 0..1 (clamped).</summary>
    public float Volume
    {
        get => m_Volume;
        set => m_Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public float EffectiveVolume => Parent is null ? m_Volume : m_Volume * Parent.EffectiveVolume;

    public void SetVolume(float volume) => Volume = volume;
}
