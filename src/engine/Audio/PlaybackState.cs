namespace Korvale.Engine.Audio;

/// <summary>Playback state of an event instance. An invalid instance reports <see cref="Stopped"/>.</summary>
public enum PlaybackState
{
    Playing,
    Sustaining,
    Stopped,
    Starting,
    Stopping,
}
