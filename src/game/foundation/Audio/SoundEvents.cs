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
    public const string MusicBus = "bus:/Master/BGM";
    public const string SfxBus = "bus:/Master/SFX";
}
