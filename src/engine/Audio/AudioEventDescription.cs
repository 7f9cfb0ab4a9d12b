namespace Korvale.Engine.Audio;

/// <summary>
/// What an event path plays: <see cref="Source"/> is a file under the assets folder or "gen:name" for a
/// generated sound; <see cref="Length"/> (seconds) ends a non-looping instance.
/// </summary>
public sealed record AudioEventDescription(string Path, string Source, string Bus, bool Loop, float Length,
    float FadeOut = 0.25f, float Volume = 1f);
