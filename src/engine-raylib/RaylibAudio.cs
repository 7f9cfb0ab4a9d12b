using System.Runtime.InteropServices;
using Korvale.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvale.Engine.Raylib;

/// <summary>
/// Plays the audio model's voices through the sound device: one loaded sound per source (generated sounds are
/// rendered to WAV in memory), an alias per voice so instances overlap, loops restarted when they end.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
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

    /// <summary>
    /// The device backend, or null when no audio device opens (then the silent backend runs, and one line
    /// says so).
    /// </summary>
    public static RaylibAudio? TryOpen()
    {
        var level = TraceLogLevel.Warning;
        try
        {
            QuietSoundLibrary();
            // the sound library's own account of a failed start would be a second line
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            RL.InitAudioDevice();
            RL.SetTraceLogLevel(level);
            if (RL.IsAudioDeviceReady()) return new RaylibAudio();
            Log.Info("No audio device; sound is off.");
        }
        catch (Exception e)
        {
            RL.SetTraceLogLevel(level);
            Log.Warning("Audio device failed to open: " + e.Message);
        }
        return null;
    }

    // Where there is no sound card the system's sound library writes some thirty lines while the device is
    // looked for; its errors go to a handler of ours that drops them. Without that library nothing is written.
    private static void QuietSoundLibrary()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&DropSoundLibraryError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    // called with a format and its arguments; a handler that reads none of them can take the fixed part only
    [UnmanagedCallersOnly]
    private static void DropSoundLibraryError(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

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
