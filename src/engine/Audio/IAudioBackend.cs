namespace Korvale.Engine.Audio;

/// <summary>
/// The device side of audio. The model (states, fades, buses) lives in <see cref="AudioSystem"/>; a backend
/// only makes sound. Voices are the backend's own ids.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Whether sound reaches a device (false for the silent backend).</summary>
    bool IsAudible { get; }

    /// <summary>Makes sure the source of the event is loaded; called when its bank loads or on first use.</summary>
    void Prepare(AudioEventDescription description);

    /// <summary>Starts a voice for the event; returns its id (or -1 when it cannot play).</summary>
    int Play(AudioEventDescription description, float volume, float pan);

    void SetVoice(int voice, float volume, float pan);

    void StopVoice(int voice);

    /// <summary>Called once per engine update (streams refill here).</summary>
    void Update();
}
