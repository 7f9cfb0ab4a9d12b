using Korvale.Engine.Audio;

namespace Korvale;

/// <summary>The audio event paths that code names directly (other paths are scene data).</summary>
public static class SoundEvents
{
    public const string TitleBgmRef = "event:/BGM/Mus_TitleScreen";
    public const string BattleBgmRef = "event:/BGM/Mus_Battle";
    public const string DefaultBtnRef = "event:/SFX/UI/UI_Click_General";
    public const string BattleBtnRef = "event:/SFX/UI/UI_Battle";
    public const string LaneBtnRef = "event:/SFX/UI/UI_AddToLane";
    public const string LoadoutBtnRef = "event:/SFX/UI/UI_Loadout";
    public const string BackBtnRef = "event:/SFX/UI/UI_Click_Back";
    public const string SurgeRef = "event:/SFX/UI/UI_Battle_Surge";
    public const string BattleEndRef = "event:/SFX/UI/UI_Battle_End";
    public const string DodgeRef = "event:/SFX/UI/UI_Dodge";

    public const string MusicBank = "Music";
    public const string UiBank = "UI";
    public const string SfxBank = "SFX";
    public const string MusicBus = "bus:/Master/BGM";
    public const string SfxBus = "bus:/Master/SFX";

    /// <summary>
    /// Lists the game's events with their generated sounds (<see cref="SoundRecipes"/>) in the banks "Music", "UI"
    /// and "SFX"; music paths it does not list play the title loop. Run once the
    /// engine has its presentation and before anything plays; adding again changes nothing.
    /// </summary>
    public static void AddTo(AudioManifest manifest)
    {
        SoundRecipes.Define();
        manifest.UnlistedMusic = SoundRecipes.TitleMusic;
        static AudioEventDescription Music(string path, string sound) =>
            AudioManifest.Generated(path, sound, MusicBus, loop: true, fade: 1.5f, volume: 0.6f);
        static AudioEventDescription Sfx(string path, string sound) => AudioManifest.Generated(path, sound, SfxBus);

        manifest.Add(MusicBank, Music(TitleBgmRef, "music_title"));
        manifest.Add(MusicBank, Music(BattleBgmRef, "music_battle"));
        manifest.Add(UiBank, Sfx(DefaultBtnRef, "click"));
        manifest.Add(UiBank, Sfx(BackBtnRef, "click_back"));
        manifest.Add(UiBank, Sfx(BattleBtnRef, "battle"));
        manifest.Add(UiBank, Sfx(LaneBtnRef, "lane"));
        manifest.Add(UiBank, Sfx(LoadoutBtnRef, "loadout"));
        manifest.Add(UiBank, Sfx(SurgeRef, "surge"));
        manifest.Add(UiBank, Sfx(BattleEndRef, "battle_end"));
        manifest.Add(UiBank, Sfx(DodgeRef, "dodge"));
        manifest.Add(SfxBank, Sfx("event:/SFX/Battle/KnockDown", "knockdown"));
        manifest.Add(SfxBank, Sfx("event:/SFX/Battle/Cast", "cast"));
        manifest.Add(SfxBank, Sfx("event:/SFX/Battle/Travel", "travel"));
        manifest.Add(SfxBank, Sfx("event:/SFX/Battle/Hit", "hit"));
    }
}
