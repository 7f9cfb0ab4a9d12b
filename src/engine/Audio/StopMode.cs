namespace Korvale.Engine.Audio;

public enum StopMode
{
    /// <summary>Fade out over the event's fade time; the instance reports Stopping until the fade ends.</summary>
    AllowFadeOut,
    Immediate,
}
