/*
 * Registers the game's generated sounds by name, each with a length and a callback that fills the
 * buffer it is given. SoundEvents.AddTo calls Define before it lists events that refer to these
 * sounds by the same names, so a name changed here must change there too. That includes the title
 * loop, which AddTo also spells out as a literal.
 */
using Korvale.Engine.Audio;
using static Korvale.Engine.Audio.SoundSynth;

namespace Korvale;

/// <summary>The placeholder sounds of the game's events: short UI cues, battle cues and two music loops.</summary>
public static class SoundRecipes
{
    /// <summary>The title loop, which music paths no event lists play as well.</summary>
    public const string TitleMusic = "music_title";

    /// <summary>Defines every recipe with the engine's synthesizer; defining again changes nothing.</summary>
    public static void Define()
    {
        SoundSynth.Define("click", 0.07f, s => Tone(s, 0, s.Length, 900, 700, 0.5f, 60f));
        SoundSynth.Define("click_back", 0.08f, s => Tone(s, 0, s.Length, 620, 420, 0.5f, 50f));
        SoundSynth.Define("battle", 0.45f, s =>
        {
            Tone(s, 0, s.Length, 392, 392, 0.3f, 6f);
            // The start offsets 2000 and 4000 stagger the three tones into a rising figure. They
            // are fixed, so changing the length argument moves the end of each tone but not its
            // start.
            Tone(s, 2000, s.Length, 494, 494, 0.25f, 6f);
            Tone(s, 4000, s.Length, 587, 784, 0.25f, 5f);
        });
        SoundSynth.Define("lane", 0.14f, s => Tone(s, 0, s.Length, 520, 800, 0.45f, 25f));
        SoundSynth.Define("loadout", 0.18f, s =>
        {
            // Both tones share the bound s.Length / 2, so they meet without gap or overlap even
            // for an odd length: 7 splits into 0 to 3 and 3 to 7.
            Tone(s, 0, s.Length / 2, 660, 660, 0.4f, 30f);
            Tone(s, s.Length / 2, s.Length, 880, 880, 0.4f, 30f);
        });
        SoundSynth.Define("surge", 0.9f, s => Tone(s, 0, s.Length, 180, 900, 0.4f, 2.5f, tremolo: 12f));
        SoundSynth.Define("battle_end", 1.2f, s =>
        {
            Tone(s, 0, s.Length, 523, 523, 0.25f, 2.5f);
            Tone(s, 8000, s.Length, 392, 392, 0.25f, 2.5f);
            Tone(s, 16000, s.Length, 262, 262, 0.3f, 2f);
        });
        SoundSynth.Define("dodge", 0.22f, s => Noise(s, 0.35f, 12f, 7));
        SoundSynth.Define("knockdown", 0.6f, s =>
        {
            Tone(s, 0, s.Length, 220, 60, 0.5f, 5f);
            Noise(s, 0.15f, 8f, 3);
        });
        SoundSynth.Define("cast", 0.35f, s => Tone(s, 0, s.Length, 300, 1200, 0.3f, 4f, tremolo: 20f));
        SoundSynth.Define("travel", 0.3f, s => Noise(s, 0.2f, 5f, 11));
        SoundSynth.Define("hit", 0.18f, s =>
        {
            Noise(s, 0.4f, 25f, 5);
            Tone(s, 0, s.Length, 160, 90, 0.4f, 20f);
        });
        // The length and the number after s belong together in both loops: 9.6 × 100 and 7.2 ×
        // 133.3 each come to about 960. Scale them together to keep that relation.
        SoundSynth.Define(TitleMusic, 9.6f, s => Arpeggio(s, 100f, [0, 4, 7, 12, 9, 5, 7, 2], 261.63f, 0.12f));
        SoundSynth.Define("music_battle", 7.2f, s => Arpeggio(s, 133.3f, [0, 3, 7, 10, 8, 7, 3, 5], 220f, 0.13f));
    }

}
