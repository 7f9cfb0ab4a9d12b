using Korvale.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvale.Engine.Raylib;

/// <summary>
/// Plays the audio model's voices through the sound device: one loaded sound per source (generated sounds are
/// rendered to WAV in memory), an alias per voice so instances overlap, loops restarted when they end.
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
    private readonly Dictionary<string, Sound> m_Sounds = new(StringComparer.Ordinal);
    private readonly List<Voice> m_Voices = new();
    private readonly Stack<int> m_FreeVoices = new();

    private struct Voice
    {
        public bool Used;
        public Sound Alias;
        public bool Loop;
    }

    private RaylibAudio() { }

    /// <summary>The device backend, or null when no audio device opens (then the silent backend runs).</summary>
    public static RaylibAudio? TryOpen()
    {
        try
        {
            RL.InitAudioDevice();
            if (RL.IsAudioDeviceReady()) return new RaylibAudio();
            Log.Info("No audio device; sound is off.");
        }
        catch (Exception e)
        {
            Log.Warning("Audio device failed to open: " + e.Message);
        }
        return null;
    }

    public bool IsAudible => true;

    public void Prepare(AudioEventDescription d) => GetSound(d);

    private Sound? GetSound(AudioEventDescription d)
    {
        if (m_Sounds.TryGetValue(d.Source, out var s)) return s;
        try
        {
            if (d.Source.StartsWith("gen:", StringComparison.Ordinal))
            {
                var wave = RL.LoadWaveFromMemory(".wav", SoundSynth.ToWav(SoundSynth.Render(d.Source)));
                s = RL.LoadSoundFromWave(wave);
                RL.UnloadWave(wave);
            }
            else s = RL.LoadSound(d.Source);
            if (!RL.IsSoundValid(s))
            {
                Log.Warning($"Sound '{d.Source}' could not be loaded.");
                return null;
            }
            m_Sounds[d.Source] = s;
            return s;
        }
        catch (Exception e)
        {
            Log.Warning($"Sound '{d.Source}' failed: {e.Message}");
            return null;
        }
    }

    public int Play(AudioEventDescription d, float volume, float pan)
    {
        if (GetSound(d) is not { } sound) return -1;
        var alias = RL.LoadSoundAlias(sound);
        int id = m_FreeVoices.Count > 0 ? m_FreeVoices.Pop() : m_Voices.Count;
        if (id == m_Voices.Count) m_Voices.Add(default);
        m_Voices[id] = new Voice { Used = true, Alias = alias, Loop = d.Loop };
        Apply(alias, volume, pan);
        RL.PlaySound(alias);
        return id;
    }

    private static void Apply(Sound s, float volume, float pan)
    {
        RL.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        RL.SetSoundPan(s, 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f);
    }

    public void SetVoice(int voice, float volume, float pan)
    {
        if ((uint)voice < (uint)m_Voices.Count && m_Voices[voice].Used) Apply(m_Voices[voice].Alias, volume, pan);
    }

    public void StopVoice(int voice)
    {
        if ((uint)voice >= (uint)m_Voices.Count || !m_Voices[voice].Used) return;
        var v = m_Voices[voice];
        RL.StopSound(v.Alias);
        RL.UnloadSoundAlias(v.Alias);
        m_Voices[voice] = default;
        m_FreeVoices.Push(voice);
    }

    public void Update()
    {
        for (int i = 0; i < m_Voices.Count; i++)
        {
            var v = m_Voices[i];
            if (v.Used && v.Loop && !RL.IsSoundPlaying(v.Alias)) RL.PlaySound(v.Alias);
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < m_Voices.Count; i++) StopVoice(i);
        foreach (var s in m_Sounds.Values) RL.UnloadSound(s);
        m_Sounds.Clear();
        RL.CloseAudioDevice();
    }
}
