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
        int before = audio.InstanceCount;
        SoundPlayer.PlayBgm(SoundEvents.TitleBgmRef);
        h.Step();
        Assert.Equal(before + 1, audio.InstanceCount);
        h.StepSeconds(3);
        Assert.Equal(before, audio.InstanceCount);
        Assert.True(SoundPlayer.IsPlaying());
        SoundPlayer.StopAndCleanBgm();
    }

    [Fact]
    public void InstanceHelpersSkipEmptyHandles()
    {
        using var h = new EngineHarness();
        AudioSystem audio = PresentationSystem.Of(h.Engine).Audio;
        EventInstance empty = default;
        empty.Play();
        empty.Stop();
        empty.Clean();
        empty.PlayOnce();
        Assert.Equal(PlaybackState.Stopped, empty.PlaybackState);

        EventInstance click = default;
        AudioEventExtensions.SetSFX(ref click, SoundEvents.DefaultBtnRef);
        EventInstance first = click;
        AudioEventExtensions.SetSFX(ref click, SoundEvents.BackBtnRef);
        Assert.NotEqual(first, click);
        Assert.Equal(SoundEvents.BackBtnRef, click.Path);
        click.PlayOnce();
        h.StepSeconds(3);
        Assert.False(click.IsValid());
        Assert.False(first.IsValid());
        Assert.Equal(0, audio.InstanceCount);
    }

    [Fact]
    public void TheKeptManagersListTheGamesSoundEventsInTheirBanksWithTheirOwnSounds()
    {
        using var h = new EngineHarness();
        AudioSystem audio = PresentationSystem.Of(h.Engine).Audio;
        Assert.Empty(audio.Manifest.Events); // the engine itself names no event
        Korvale.SceneBuilders.KeptManagers.Build();
        Assert.Equal(14, audio.Manifest.Events.Count);
        Assert.Equal([SoundEvents.TitleBgmRef, SoundEvents.BattleBgmRef], audio.Manifest.EventsOfBank(SoundEvents.MusicBank));
        Assert.Equal(8, audio.Manifest.EventsOfBank(SoundEvents.UiBank).Count);
        Assert.Equal(4, audio.Manifest.EventsOfBank(SoundEvents.SfxBank).Count);
        var surge = audio.Manifest.Resolve(SoundEvents.SurgeRef)!;
        Assert.Equal(("gen:surge", SoundEvents.SfxBus, false), (surge.Source, surge.Bus, surge.Loop));
        var battle = audio.Manifest.Resolve(SoundEvents.BattleBgmRef)!;
        Assert.Equal(("gen:music_battle", SoundEvents.MusicBus, true), (battle.Source, battle.Bus, battle.Loop));
    }
}
