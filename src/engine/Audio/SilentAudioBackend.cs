namespace Korvale.Engine.Audio;

/// <summary>No device: nothing is heard, but the model still runs (states advance in time).</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private int m_NextVoice;

    public bool IsAudible => false;
    public void Prepare(AudioEventDescription description) { }
    public int Play(AudioEventDescription description, float volume, float pan) => m_NextVoice++;
    public void SetVoice(int voice, float volume, float pan) { }
    public void StopVoice(int voice) { }
    public void Update() { }
    public void Dispose() { }
}
