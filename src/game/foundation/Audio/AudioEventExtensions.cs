using Korvale.Engine;
using Korvale.Engine.Audio;

namespace Korvale;

/// <summary>Helpers for a single event instance held by its owner (a button's click, an ability's sounds).</summary>
public static class AudioEventExtensions
{
    /// <summary>Stops with fade-out and releases a valid old instance, then makes a new one of <paramref name="eventRef"/>.</summary>
    public static void SetSFX(ref EventInstance instance, string eventRef)
    {
        if (instance.IsValid())
        {
            instance.Stop(StopMode.AllowFadeOut);
            instance.Release();
        }
        instance = AudioSystem.Current.CreateInstance(eventRef);
    }

    /// <summary>As <see cref="SetSFX(ref EventInstance, string)"/>, then the instance follows <paramref name="source"/>.</summary>
    /// <param name="sourceRb">The source's rigid body; the engine has no physics, so only the position is followed.</param>
    public static void SetSFX(ref EventInstance instance, string eventRef, Transform source, object? sourceRb)
    {
        SetSFX(ref instance, eventRef);
        if (source == null) return;
        instance.AttachTo(() => source.SceneObject.IsDestroyed ? default : source.Position);
    }

    public static void Play(this EventInstance instance)
    {
        if (instance.IsValid()) instance.Start();
    }

    /// <summary>Stops with fade-out when valid; does not release.</summary>
    public static void Stop(this EventInstance instance)
    {
        if (instance.IsValid()) instance.Stop(StopMode.AllowFadeOut);
    }

    /// <summary>Stops with fade-out and releases; an instance that was never made is accepted unchanged.</summary>
    public static void Clean(this EventInstance instance)
    {
        instance.Stop(StopMode.AllowFadeOut);
        instance.Release();
    }

    /// <summary>Starts the instance when valid, then releases it: it plays to its end and is freed.</summary>
    public static void PlayOnce(this EventInstance instance)
    {
        if (instance.IsValid()) instance.Start();
        instance.Release();
    }
}
