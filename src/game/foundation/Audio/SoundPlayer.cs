using System.Numerics;
using Korvale.Engine.Audio;

namespace Korvale;

/// <summary>The one music instance of the run, and fire-and-forget one-shots.</summary>
public static class SoundPlayer
{
    private static EventInstance m_BgmInstance;

    /// <summary>Fades out and releases the current music, then starts a new instance of <paramref name="eventRef"/> at once.</summary>
    public static void PlayBgm(string eventRef)
    {
        StopAndCleanBgm();
        m_BgmInstance = AudioSystem.Current.CreateInstance(eventRef);
        m_BgmInstance.Start();
    }

    /// <summary>Plays the event once at the world origin.</summary>
    public static void PlayOneShot(string eventRef) => AudioSystem.Current.PlayOneShot(eventRef, Vector3.Zero);

    public static void StopAndCleanBgm()
    {
        if (m_BgmInstance.IsValid()) m_BgmInstance.Clean();
    }

    /// <summary>False exactly when the music instance reports Stopped (never made, or released and freed).</summary>
    public static bool IsPlaying() => m_BgmInstance.PlaybackState != PlaybackState.Stopped;
}
