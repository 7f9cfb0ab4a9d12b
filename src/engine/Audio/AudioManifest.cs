namespace Korvale.Engine.Audio;

/// <summary>
/// Maps event paths to what they play and groups them in banks. The default manifest knows every event the
/// game names and plays generated sounds for them; a file under assets/audio/ named after the event path
/// (e.g. assets/audio/SFX/UI/UI_Click_General.wav) replaces the generated sound.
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

    public void Add(string bank, AudioEventDescription description)
    {
        m_Events[description.Path] = description;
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
            ? Generated(path, "music_title", MusicBus, loop: true, fade: 1.5f, volume: 0.6f)
            : new AudioEventDescription(path, "gen:blip:" + (uint)Animation.AnimatorHash.Of(path), SfxBus, false,
                SoundSynth.LengthOf("blip"));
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

    private static AudioEventDescription Generated(string path, string sound, string bus, bool loop = false,
        float fade = 0.2f, float volume = 1f) =>
        new(path, "gen:" + sound, bus, loop, SoundSynth.LengthOf(sound), fade, volume);

    /// <summary>The events the game names, in the banks "Music", "UI" and "SFX".</summary>
    public static AudioManifest CreateDefault(string? fileRoot = null)
    {
        var m = new AudioManifest { FileRoot = fileRoot };
        void Add(string bank, AudioEventDescription d) => m.Add(bank, m.WithFile(d));
        Add("Music", Generated("event:/BGM/Mus_TitleScreen", "music_title", MusicBus, true, 1.5f, 0.6f));
        Add("Music", Generated("event:/BGM/Mus_Battle", "music_battle", MusicBus, true, 1.5f, 0.6f));
        Add("UI", Generated("event:/SFX/UI/UI_Click_General", "click", SfxBus));
        Add("UI", Generated("event:/SFX/UI/UI_Click_Back", "click_back", SfxBus));
        Add("UI", Generated("event:/SFX/UI/UI_Battle", "battle", SfxBus));
        Add("UI", Generated("event:/SFX/UI/UI_AddToLane", "lane", SfxBus));
        Add("UI", Generated("event:/SFX/UI/UI_Loadout", "loadout", SfxBus));
        Add("UI", Generated("event:/SFX/UI/UI_Battle_Surge", "surge", SfxBus));
        Add("UI", Generated("event:/SFX/UI/UI_Battle_End", "battle_end", SfxBus));
        Add("UI", Generated("event:/SFX/UI/UI_Dodge", "dodge", SfxBus));
        Add("SFX", Generated("event:/SFX/Battle/KnockDown", "knockdown", SfxBus));
        Add("SFX", Generated("event:/SFX/Battle/Cast", "cast", SfxBus));
        Add("SFX", Generated("event:/SFX/Battle/Travel", "travel", SfxBus));
        Add("SFX", Generated("event:/SFX/Battle/Hit", "hit", SfxBus));
        return m;
    }
}
