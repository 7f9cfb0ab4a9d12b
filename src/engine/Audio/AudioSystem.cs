/*
 * Turns event paths into instances that callers hold as handles of system id, slot index and
 * generation, while the changing state stays in one array of slots. CreateInstance resolves the
 * path through the manifest and claims a slot, Start asks the backend for a voice, and Stop either
 * ends that voice or begins a fade. Update then carries out fades and natural ends, sends volume
 * and pan to the voices, and frees released slots once they are stopped. Methods taking a handle
 * check IsValid first, so a stale handle does nothing or reads as a neutral value.
 */
using System.Numerics;

namespace Korvale.Engine.Audio;

/// <summary>
/// The audio model: event instances in generation-checked slots, banks, buses, fades and releases. States
/// advance in <see cref="Update"/> (the engine calls it every frame with unscaled time), whether a device
/// plays the sound or the silent backend stands in.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private static AudioSystem? s_Current;
    private static int s_NextId;

    /// <summary>
    /// Increment returns the raised number, so the first system gets id 1 and a default handle,
    /// whose id is 0, does not match it.
    /// </summary>
    private readonly int m_Id = Interlocked.Increment(ref s_NextId);
    private readonly Dictionary<string, AudioBus> m_Buses = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioBank> m_Banks = new(StringComparer.Ordinal);
    private Slot[] m_Slots = new Slot[32];
    private readonly Stack<int> m_Free = new();
    private int m_Used;

    private struct Slot
    {
        public int Generation;
        public bool InUse;
        /// <summary>
        /// Set by Release; the slot is freed only once its state is also Stopped.
        /// </summary>
        public bool Released;
        public AudioEventDescription Desc;
        public AudioBus Bus;
        public PlaybackState State;
        public float Elapsed;
        public float FadeElapsed;
        public float Volume;
        /// <summary>
        /// Voice number from the backend, or -1 for none; 0 counts as a real voice, so a new slot
        /// must set -1 explicitly.
        /// </summary>
        public int Voice;
        public Vector3 Position;
        public Func<Vector3>? PositionSource;
    }

    public AudioSystem(IAudioBackend? backend = null, AudioManifest? manifest = null)
    {
        Backend = backend ?? new SilentAudioBackend();
        Manifest = manifest ?? new AudioManifest();
        GetBus(AudioManifest.MusicBus);
        GetBus(AudioManifest.SfxBus);
    }

    /// <summary>The system that handles resolve against; a silent one is made on first use.</summary>
    public static AudioSystem Current
    {
        get => s_Current ??= new AudioSystem();
        set => s_Current = value;
    }

    public IAudioBackend Backend { get; }
    public AudioManifest Manifest { get; }

    /// <summary>Where the listener stands (the camera); positions pan relative to it.</summary>
    public Vector3 ListenerPosition { get; set; }

    /// <summary>Instances that exist (not yet freed).</summary>
    public int InstanceCount => m_Used;

    // --- banks and buses -------------------------------------------------------------------------------

    public AudioBank LoadBank(string name)
    {
        // A bank without events is still marked loaded, so its warning is not repeated until
        // UnloadBank clears the flag.
        if (!m_Banks.TryGetValue(name, out var bank)) m_Banks[name] = bank = new AudioBank(name);
        if (bank.IsLoaded) return bank;
        if (!Manifest.HasBank(name)) Log.Warning($"Audio bank '{name}' has no events.");
        foreach (var path in Manifest.EventsOfBank(name))
        {
            var d = Manifest.Resolve(path);
            if (d is not null) Backend.Prepare(d);
        }
        bank.IsLoaded = true;
        return bank;
    }

    public bool HasBankLoaded(string name) => m_Banks.TryGetValue(name, out var b) && b.IsLoaded;

    /// <summary>
    /// Clears only the flag: playing instances go on, and the next LoadBank prepares the events
    /// again.
    /// </summary>
    public void UnloadBank(string name)
    {
        if (m_Banks.TryGetValue(name, out var b)) b.IsLoaded = false;
    }

    /// <summary>The bus of a path ("bus:/Master/SFX"); made on first request, parents included.</summary>
    public AudioBus GetBus(string path)
    {
        if (m_Buses.TryGetValue(path, out var bus)) return bus;
        int cut = path.LastIndexOf('/');
        // For "bus:/Master/SFX" the last slash is at 11, so the parent is "bus:/Master"; there it
        // is at 4, below the prefix length of 5, and the recursion ends.
        AudioBus? parent = cut >= "bus:/".Length ? GetBus(path[..cut]) : null; // "bus:/Master" is a root
        bus = new AudioBus(path, parent);
        m_Buses[path] = bus;
        return bus;
    }

    // --- instances ------------------------------------------------------------------------------------

    /// <summary>A new stopped instance of an event path; the empty handle (with a log line) for a bad path.</summary>
    public EventInstance CreateInstance(string? path)
    {
        var d = Manifest.Resolve(path);
        if (d is null)
        {
            Log.Warning($"Audio event '{path}' not found.");
            return default;
        }
        int slot;
        if (m_Free.Count > 0) slot = m_Free.Pop();
        else
        {
            slot = m_Used;
            // Grow before taking the ref below, since a ref into the old array would write to a
            // discarded copy.
            if (slot >= m_Slots.Length) Array.Resize(ref m_Slots, m_Slots.Length * 2);
            // slots below m_Used that are free are on the stack, so the next fresh one is m_Used
        }
        ref var s = ref m_Slots[slot];
        // Read before the slot is overwritten: a slot last used as generation 3 becomes 4, and
        // handles holding 3 stop matching.
        int generation = s.Generation + 1;
        s = new Slot
        {
            Generation = generation, InUse = true, Desc = d, Bus = GetBus(d.Bus), State = PlaybackState.Stopped,
            Volume = 1f, Voice = -1,
        };
        m_Used++;
        return new EventInstance(m_Id, slot, generation);
    }

    /// <summary>Plays an event once at a position; the instance frees itself when it ends.</summary>
    public void PlayOneShot(string? path, Vector3 position)
    {
        var instance = CreateInstance(path);
        if (!IsValid(instance)) return;
        SetPosition(instance, position);
        Start(instance);
        Release(instance);
    }

    /// <summary>
    /// The uint cast turns a negative slot into a huge number, so one comparison covers both ends
    /// of the array.
    /// </summary>
    public bool IsValid(EventInstance h) =>
        h.m_SystemId == m_Id && (uint)h.m_Slot < (uint)m_Slots.Length && m_Slots[h.m_Slot].InUse &&
        m_Slots[h.m_Slot].Generation == h.m_Generation;

    public void Start(EventInstance h)
    {
        if (!IsValid(h)) return;
        ref var s = ref m_Slots[h.m_Slot];
        // Restarting replaces the running voice, so an instance holds one voice at most.
        if (s.Voice >= 0) Backend.StopVoice(s.Voice);
        // State and fade time are reset before Effective runs, or a restart during a fade would
        // begin at the faded volume.
        s.State = PlaybackState.Starting;
        s.Elapsed = 0f;
        s.FadeElapsed = 0f;
        s.Voice = Backend.Play(s.Desc, Effective(ref s), Pan(ref s));
    }

    /// <summary>
    /// A second fading stop leaves the running fade alone, while Immediate cuts it short. A
    /// released instance stopped here keeps its slot until the next Update.
    /// </summary>
    public void Stop(EventInstance h, StopMode mode)
    {
        if (!IsValid(h)) return;
        ref var s = ref m_Slots[h.m_Slot];
        if (s.State == PlaybackState.Stopped) return;
        if (mode == StopMode.Immediate || s.Desc.FadeOut <= 0f) EndVoice(ref s);
        else if (s.State != PlaybackState.Stopping)
        {
            s.State = PlaybackState.Stopping;
            s.FadeElapsed = 0f;
        }
    }

    public void Release(EventInstance h)
    {
        if (!IsValid(h)) return;
        ref var s = ref m_Slots[h.m_Slot];
        s.Released = true;
        // A playing instance keeps its slot and handle until it ends, which is why PlayOneShot can
        // release right after Start.
        if (s.State == PlaybackState.Stopped) Free(h.m_Slot);
    }

    public PlaybackState GetPlaybackState(EventInstance h) =>
        IsValid(h) ? m_Slots[h.m_Slot].State : PlaybackState.Stopped;

    public float GetVolume(EventInstance h) => IsValid(h) ? m_Slots[h.m_Slot].Volume : 0f;

    public void SetVolume(EventInstance h, float volume)
    {
        // NaN and negatives become 0, but values above 1 are kept; a playing voice hears the
        // change at the next Update.
        if (IsValid(h)) m_Slots[h.m_Slot].Volume = float.IsNaN(volume) ? 0f : Math.Max(0f, volume);
    }

    public float GetEffectiveVolume(EventInstance h) => IsValid(h) ? Effective(ref m_Slots[h.m_Slot]) : 0f;

    public string? GetPath(EventInstance h) => IsValid(h) ? m_Slots[h.m_Slot].Desc.Path : null;

    public void SetPosition(EventInstance h, Vector3 position)
    {
        if (IsValid(h)) m_Slots[h.m_Slot].Position = position;
    }

    /// <summary>
    /// Reads the source at once, so a following Start already pans correctly; null stops following
    /// and keeps the last position.
    /// </summary>
    public void Attach(EventInstance h, Func<Vector3>? source)
    {
        if (!IsValid(h)) return;
        m_Slots[h.m_Slot].PositionSource = source;
        if (source is not null) m_Slots[h.m_Slot].Position = source();
    }

    /// <summary>Advances every instance by <paramref name="dt"/> seconds: starts, ends, fades and frees.</summary>
    public void Update(float dt)
    {
        // Written as a negated test so that NaN, like a negative step, becomes 0.
        if (!(dt > 0f)) dt = 0f;
        // Walks the whole array because freed slots leave gaps, so m_Used is no upper bound for
        // live indexes.
        for (int i = 0; i < m_Slots.Length; i++)
        {
            ref var s = ref m_Slots[i];
            if (!s.InUse) continue;
            if (s.PositionSource is not null)
            {
                try { s.Position = s.PositionSource(); }
                catch (Exception) { s.PositionSource = null; } // the followed object is gone
            }
            switch (s.State)
            {
                case PlaybackState.Starting:
                    // The first update only moves on to Playing; the length is checked from the
                    // next one, so even a very short sound is seen as Playing once.
                    s.State = PlaybackState.Playing;
                    s.Elapsed += dt;
                    break;
                case PlaybackState.Playing:
                    s.Elapsed += dt;
                    if (!s.Desc.Loop && s.Elapsed >= s.Desc.Length) EndVoice(ref s);
                    break;
                case PlaybackState.Stopping:
                    s.Elapsed += dt;
                    s.FadeElapsed += dt;
                    // Whichever comes first ends it: a 1 s sound stopped at 0.9 s with a 0.25 s
                    // fade ends after 0.1 s of fading.
                    if (s.FadeElapsed >= s.Desc.FadeOut || (!s.Desc.Loop && s.Elapsed >= s.Desc.Length))
                        EndVoice(ref s);
                    break;
            }
            if (s.State == PlaybackState.Stopped)
            {
                // Without Release a stopped instance keeps its slot and can be started again.
                if (s.Released) Free(i);
            }
            else if (s.Voice >= 0) Backend.SetVoice(s.Voice, Effective(ref s), Pan(ref s));
        }
        Backend.Update();
    }

    private float Effective(ref Slot s)
    {
        // Instance 1, description 0.6 and buses 0.5 give 0.3; halfway through a fade that becomes
        // 0.15.
        float v = s.Volume * s.Desc.Volume * s.Bus.EffectiveVolume;
        if (s.State == PlaybackState.Stopping && s.Desc.FadeOut > 0f)
            v *= Math.Clamp(1f - s.FadeElapsed / s.Desc.FadeOut, 0f, 1f);
        return v;
    }

    /// <summary>
    /// Only X counts: a sound 6 units to the positive side gives 0.5, and from 12 units on it stays
    /// at 1.
    /// </summary>
    private float Pan(ref Slot s) => Math.Clamp((s.Position.X - ListenerPosition.X) / 12f, -1f, 1f);

    private void EndVoice(ref Slot s)
    {
        if (s.Voice >= 0) Backend.StopVoice(s.Voice);
        s.Voice = -1;
        s.State = PlaybackState.Stopped;
    }

    private void Free(int slot)
    {
        ref var s = ref m_Slots[slot];
        if (s.Voice >= 0) Backend.StopVoice(s.Voice);
        // The generation outlives the reset; back at 0, the next instance would reuse numbers that
        // old handles still carry.
        int generation = s.Generation;
        s = default;
        s.Generation = generation;
        m_Free.Push(slot);
        m_Used--;
    }

    public void Dispose()
    {
        for (int i = 0; i < m_Slots.Length; i++)
            if (m_Slots[i].InUse && m_Slots[i].Voice >= 0) Backend.StopVoice(m_Slots[i].Voice);
        Backend.Dispose();
        // Clears Current only if it is this system, so disposing an older one leaves its
        // replacement in place.
        if (ReferenceEquals(s_Current, this)) s_Current = null;
    }
}
