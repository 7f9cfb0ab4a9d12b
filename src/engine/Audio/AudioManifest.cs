namespace Korvale.Engine.Audio;

/// <summary>
/// Maps event paths to what they play and groups them in banks. It starts empty: the game adds the events it
/// names. A file under <see cref="FileRoot"/> named after the event path (event:/SFX/UI/X plays SFX/UI/X.wav,
/// .ogg or .mp3) replaces the generated sound.
/// </summary>
public sealed class AudioManifest
{
    public const string MasterBus = "bus:/Master";
    public const string MusicBus = "bus:/Master/BGM";
    public const string SfxBus = "bus:/Master/SFX";

    private readonly Dictionary<string, AudioEventDescription> m_Events = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> m_Banks = new(StringComparer.Ordinal);

    /// <summary>Folder searched for sound files replacing generated ones; null = none.</summary>
    public string? FileRoot { get; init; }

    public IReadOnlyDictionary<string, AudioEventDescription> Events => m_Events;

    /// <summary>The generated sound (a <see cref="SoundSynth"/> name) that music paths the manifest does not list loop.</summary>
    public string UnlistedMusic { get; set; } = SoundSynth.Blip;

    /// <summary>Lists an event in a bank (replacing an earlier description of its path).</summary>
    public void Add(string bank, AudioEventDescription description)
    {
        m_Events[description.Path] = WithFile(description);
        if (!m_Banks.TryGetValue(bank, out var list)) m_Banks[bank] = list = new List<string>();
        if (!list.Contains(description.Path)) list.Add(description.Path);
    }

    public bool HasBank(string bank) => m_Banks.ContainsKey(bank);

    public IReadOnlyList<string> EventsOfBank(string bank) =>
        m_Banks.TryGetValue(bank, out var list) ? list : Array.Empty<string>();

    /// <summary>
    /// The description of a path. Paths the manifest does not list (ability and hero sounds chosen in scene
    /// data) get a generated sound picked from the path, so no event is mute; texts that are not event paths
    /// give null.
    /// </summary>
    public AudioEventDescription? Resolve(string? path)
    {
        if (string.IsNullOrEmpty(path) || !path.StartsWith("event:/", StringComparison.Ordinal)) return null;
        if (m_Events.TryGetValue(path, out var known)) return known;
        bool music = path.StartsWith("event:/BGM/", StringComparison.Ordinal);
        var generated = music
            ? Generated(path, UnlistedMusic, MusicBus, loop: true, fade: 1.5f, volume: 0.6f)
            : new AudioEventDescription(path, "gen:blip:" + (uint)Animation.AnimatorHash.Of(path), SfxBus, false,
                SoundSynth.LengthOf(SoundSynth.Blip));
        m_Events[path] = WithFile(generated);
        return m_Events[path];
    }

    private AudioEventDescription WithFile(AudioEventDescription d)
    {
        if (FileRoot is null) return d;
        string relative = d.Path["event:/".Length..].Replace('/', System.IO.Path.DirectorySeparatorChar);
        foreach (var ext in new[] { ".wav", ".ogg", ".mp3" })
        {
            string file = System.IO.Path.Combine(FileRoot, relative + ext);
            if (File.Exists(file)) return d with { Source = file };
        }
        return d;
    }

    /// <summary>An event playing the generated sound <paramref name="sound"/> (a <see cref="SoundSynth"/> name).</summary>
    public static AudioEventDescription Generated(string path, string sound, string bus, bool loop = false,
        float fade = 0.2f, float volume = 1f) =>
        new(path, "gen:" + sound, bus, loop, SoundSynth.LengthOf(sound), fade, volume);
}
