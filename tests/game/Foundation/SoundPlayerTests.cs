/*
 * Checks the game's sound layer from playback down to the rendered samples. The first tests drive
 * SoundPlayer and the event handle helpers on a harness, stepping time to see fades end and
 * instances go away. The later ones check the manifest that SoundEvents fills, then render each
 * listed sound and compare its length and digest with fixed values.
 */
using Korvale.Engine.Audio;
using Korvale.Engine.Presentation;
using Korvale.Engine.Rendering;
using Korvale.Testing;

namespace Korvale.Tests.Foundation;

public class SoundPlayerTests
{
    [Fact]
    public void IsPlayingIsFalseBeforeMusicTrueDuringTheFadeOutAndFalseAfter()
    {
        using var h = new EngineHarness();
        PresentationSystem.Of(h.Engine);
        Assert.False(SoundPlayer.IsPlaying());
        SoundPlayer.PlayBgm(SoundEvents.TitleBgmRef);
        h.Step();
        Assert.True(SoundPlayer.IsPlaying());
        SoundPlayer.StopAndCleanBgm();
        h.Step();
        // Stopping starts a fade, so the music still counts as playing one frame later and is over
        // within three seconds.
        Assert.True(SoundPlayer.IsPlaying());
        h.StepSeconds(3);
        Assert.False(SoundPlayer.IsPlaying());
    }

    [Fact]
    public void PlayBgmAgainStartsANewInstanceAndFadesTheOldOne()
    {
        using var h = new EngineHarness();
        AudioSystem audio = PresentationSystem.Of(h.Engine).Audio;
        SoundPlayer.PlayBgm(SoundEvents.TitleBgmRef);
        h.Step();
        // This count already includes the first music instance, so the second PlayBgm must raise
        // it by one while the old instance fades, and it returns to this value afterwards.
        int before = audio.InstanceCount;
        SoundPlayer.PlayBgm(SoundEvents.TitleBgmRef);
        h.Step();
        Assert.Equal(before + 1, audio.InstanceCount);
        h.StepSeconds(3);
        Assert.Equal(before, audio.InstanceCount);
        // The instance that remains is the new one, so the fade of the old must not silence it.
        Assert.True(SoundPlayer.IsPlaying());
        SoundPlayer.StopAndCleanBgm();
    }

    [Fact]
    public void InstanceHelpersSkipEmptyHandles()
    {
        using var h = new EngineHarness();
        AudioSystem audio = PresentationSystem.Of(h.Engine).Audio;
        // A default handle refers to no instance, and each helper must accept it without throwing,
        // so callers need no check of their own.
        EventInstance empty = default;
        empty.Play();
        empty.Stop();
        empty.Clean();
        empty.PlayOnce();
        Assert.Equal(PlaybackState.Stopped, empty.PlaybackState);

        EventInstance click = default;
        AudioEventExtensions.SetSFX(ref click, SoundEvents.DefaultBtnRef);
        // EventInstance is kept by value here, so this copy still names the first sound after
        // SetSFX puts a new handle into click.
        EventInstance first = click;
        AudioEventExtensions.SetSFX(ref click, SoundEvents.BackBtnRef);
        Assert.NotEqual(first, click);
        Assert.Equal(SoundEvents.BackBtnRef, click.Path);
        // PlayOnce gives the instance up once it has finished, which is why the handle is invalid
        // afterwards.
        click.PlayOnce();
        h.StepSeconds(3);
        Assert.False(click.IsValid());
        Assert.False(first.IsValid());
        // A count of zero shows that neither sound leaks, including the first one, which was
        // replaced without being played.
        Assert.Equal(0, audio.InstanceCount);
    }

    [Fact]
    public void TheKeptManagersListTheGamesSoundEventsInTheirBanksWithTheirOwnSounds()
    {
        using var h = new EngineHarness();
        AudioSystem audio = PresentationSystem.Of(h.Engine).Audio;
        // Must be read before KeptManagers.Build, which is what adds the events.
        Assert.Empty(audio.Manifest.Events); // the engine itself names no event
        Korvale.SceneBuilders.KeptManagers.Build();
        // The total is the sum of the banks checked below: 2 music, 8 interface and 4 effect
        // events. A new event has to change this number and its bank's count.
        Assert.Equal(14, audio.Manifest.Events.Count);
        Assert.Equal([SoundEvents.TitleBgmRef, SoundEvents.BattleBgmRef], audio.Manifest.EventsOfBank(SoundEvents.MusicBank));
        Assert.Equal(8, audio.Manifest.EventsOfBank(SoundEvents.UiBank).Count);
        Assert.Equal(4, audio.Manifest.EventsOfBank(SoundEvents.SfxBank).Count);
        var surge = audio.Manifest.Resolve(SoundEvents.SurgeRef)!;
        // Effects play once and music loops; the last element of each tuple holds that difference.
        Assert.Equal(("gen:surge", SoundEvents.SfxBus, false), (surge.Source, surge.Bus, surge.Loop));
        var battle = audio.Manifest.Resolve(SoundEvents.BattleBgmRef)!;
        Assert.Equal(("gen:music_battle", SoundEvents.MusicBus, true), (battle.Source, battle.Bus, battle.Loop));
    }

    // The samples each event played before its recipe moved from the engine to the game, so a player hears
    // the same sounds (16-bit WAV bytes, SHA-256, first 8 bytes).
    [Theory]
    [InlineData(SoundEvents.DefaultBtnRef, 3087, "ED225413EB3B0BA7")]
    [InlineData(SoundEvents.BackBtnRef, 3528, "0A9671947CA0F704")]
    [InlineData(SoundEvents.BattleBtnRef, 19845, "5B67CC48DEE3C9E3")]
    [InlineData(SoundEvents.LaneBtnRef, 6174, "63BBCE90700529AE")]
    [InlineData(SoundEvents.LoadoutBtnRef, 7938, "E80E2018F6CDF00C")]
    [InlineData(SoundEvents.SurgeRef, 39690, "4086ABCC2474F249")]
    [InlineData(SoundEvents.BattleEndRef, 52920, "8ECA7C20721195B8")]
    [InlineData(SoundEvents.DodgeRef, 9702, "ED4A03CA7F0754CD")]
    [InlineData("event:/SFX/Battle/KnockDown", 26460, "DAA076087B6F514E")]
    [InlineData("event:/SFX/Battle/Cast", 15435, "E9CE43024FFB3150")]
    [InlineData("event:/SFX/Battle/Travel", 13230, "566669A752C56704")]
    [InlineData("event:/SFX/Battle/Hit", 7938, "31CE716ADFF5464A")]
    [InlineData(SoundEvents.TitleBgmRef, 423360, "B1C43ED383683B40")]
    [InlineData(SoundEvents.BattleBgmRef, 317520, "68DA957C55B580A8")]
    [InlineData("event:/BGM/Not_Listed", 423360, "B1C43ED383683B40")]
    public void EveryEventPlaysTheSoundItAlwaysPlayed(string path, int samples, string digest)
    {
        var manifest = new AudioManifest();
        SoundEvents.AddTo(manifest);
        // Resolve also answers for a path that was not added: the Not_Listed row expects the same
        // length and digest as the title music.
        AudioEventDescription d = manifest.Resolve(path)!;

        float[] rendered = SoundSynth.Render(d.Source);
        Assert.Equal(samples, rendered.Length);
        // The described length is in seconds, so the sample count is divided by the sample rate
        // and compared to three decimals.
        Assert.Equal(samples / (float)SoundSynth.SampleRate, d.Length, 3);
        // Sixteen hex digits are the first 8 bytes of the hash. It covers the complete WAV output,
        // so a change in the synth recipe or in ToWav alters the digest even when the length stays
        // equal.
        Assert.Equal(digest, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(SoundSynth.ToWav(rendered)))[..16]);
    }
}
