namespace Korvale.Engine.Audio;

/// <summary>
/// Handle of an audio event instance. The default handle is empty; a handle whose instance was released and
/// freed no longer resolves (its slot generation moved on), and every call on it is a no-op that reports
/// <see cref="PlaybackState.Stopped"/>.
/// </summary>
public readonly struct EventInstance : IEquatable<EventInstance>
{
    internal readonly int m_SystemId;
    internal readonly int m_Slot;
    internal readonly int m_Generation;

    internal EventInstance(int systemId, int slot, int generation)
    {
        m_SystemId = systemId;
        m_Slot = slot;
        m_Generation = generation;
    }

    public bool IsValid() => AudioSystem.Current.IsValid(this);

    public void Start() => AudioSystem.Current.Start(this);

    public void Stop(StopMode mode) => AudioSystem.Current.Stop(this, mode);

    /// <summary>Frees the instance once it has stopped (at once when it is not playing).</summary>
    public void Release() => AudioSystem.Current.Release(this);

    public PlaybackState PlaybackState => AudioSystem.Current.GetPlaybackState(this);

    public float Volume
    {
        get => AudioSystem.Current.GetVolume(this);
        set => AudioSystem.Current.SetVolume(this, value);
    }

    /// <summary>The volume the device gets: instance x event x bus chain, and the fade-out.</summary>
    public float EffectiveVolume => AudioSystem.Current.GetEffectiveVolume(this);

    public string? Path => AudioSystem.Current.GetPath(this);

    public void Set3DAttributes(System.Numerics.Vector3 position) => AudioSystem.Current.SetPosition(this, position);

    /// <summary>Makes the instance follow a position each update (a transform, an object).</summary>
    public void AttachTo(Func<System.Numerics.Vector3>? positionSource) =>
        AudioSystem.Current.Attach(this, positionSource);

    /// <summary>Makes the instance follow a transform; it keeps the last position once the object is destroyed.</summary>
    public void AttachTo(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var last = transform.Position;
        AttachTo(() => transform.SceneObject.IsDestroyed ? last : last = transform.Position);
    }

    public bool Equals(EventInstance other) =>
        m_SystemId == other.m_SystemId && m_Slot == other.m_Slot && m_Generation == other.m_Generation;

    public override bool Equals(object? obj) => obj is EventInstance other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(m_SystemId, m_Slot, m_Generation);
    public static bool operator ==(EventInstance a, EventInstance b) => a.Equals(b);
    public static bool operator !=(EventInstance a, EventInstance b) => !a.Equals(b);
}
