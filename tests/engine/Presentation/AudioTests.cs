/*
 * Drives an AudioSystem on its own, without an engine, and checks instance lifetimes, fades, bus
 * volumes, banks and generated sounds. Time moves only through Update, so a state such as Starting
 * or Stopping lasts until the test passes enough seconds. Instances are reached through handles:
 * the default handle is empty, and one whose instance has been freed goes stale, and both may
 * still be used in calls.
 */
using System.Numerics;
using Korvale.Engine.Audio;

namespace Korvale.Engine.Tests.Presentation;

public class AudioTests
{
    private const string Click = "event:/SFX/UI/UI_Click_General";
    private const string Music = "event:/BGM/Mus_TitleScreen";

    [Fact]
    public void EmptyAndFreshHandlesReportStopped()
    {
        using var audio = new AudioSystem();
        Assert.Equal(PlaybackState.Stopped, audio.GetPlaybackState(default));
        Assert.False(audio.IsValid(default));
        var fresh = audio.CreateInstance(Click);
        Assert.True(audio.IsValid(fresh));
        // Creating an instance does not start it; a valid handle can report Stopped.
        Assert.Equal(PlaybackState.Stopped, audio.GetPlaybackState(fresh));
        audio.Start(default); // no-op, no throw
    }

    [Fact]
    public void StopWithFadeOutCountsAsPlayingUntilTheFadeEnds()
    {
        using var audio = new AudioSystem();
        var music = audio.CreateInstance(Music);
        audio.Start(music);
        // Start alone gives Starting; the first Update turns it into Playing.
        Assert.Equal(PlaybackState.Starting, audio.GetPlaybackState(music));
        audio.Update(0.1f);
        Assert.Equal(PlaybackState.Playing, audio.GetPlaybackState(music));
        audio.Stop(music, StopMode.AllowFadeOut);
        audio.Update(0.5f);
        // Half a second into the fade the instance still counts as stopping. The next update
        // brings the total to 1.6 s, by which time the fade is over.
        Assert.Equal(PlaybackState.Stopping, audio.GetPlaybackState(music));
        float half = audio.GetEffectiveVolume(music);
        Assert.InRange(half, 0.01f, 0.59f); // fading from 0.6
        audio.Update(1.1f);
        Assert.Equal(PlaybackState.Stopped, audio.GetPlaybackState(music));
    }

    [Fact]
    public void ReleaseFreesTheInstanceOnceItHasStoppedAndTheOldHandleGoesStale()
    {
        using var audio = new AudioSystem();
        var music = audio.CreateInstance(Music);
        audio.Start(music);
        audio.Stop(music, StopMode.AllowFadeOut);
        // Releasing during a fade does not cut the sound off. The instance is freed by the update
        // in which it is found stopped, and until then the handle stays valid.
        audio.Release(music);
        audio.Update(0.1f);
        Assert.True(audio.IsValid(music)); // still fading
        audio.Update(2f);
        Assert.False(audio.IsValid(music));
        Assert.Equal(PlaybackState.Stopped, audio.GetPlaybackState(music));
        Assert.Equal(0, audio.InstanceCount);
        // the slot is reused; the stale handle must not reach the new instance
        var next = audio.CreateInstance(Click);
        audio.Start(next);
        audio.Stop(music, StopMode.Immediate);
        // No Update has run since Start, so Starting means the new instance was left alone; a stop
        // that reached it would have given Stopped.
        Assert.Equal(PlaybackState.Starting, audio.GetPlaybackState(next));
    }

    [Fact]
    public void BusVolumeScalesTheInstanceThroughTheBusChain()
    {
        using var audio = new AudioSystem();
        var click = audio.CreateInstance(Click);
        audio.Start(click);
        audio.SetVolume(click, 0.5f);
        audio.GetBus("bus:/Master/SFX").Volume = 0.4f;
        // The instance volume is multiplied by each bus above it: 0.5 x 0.4 = 0.2, and with the
        // master bus at 0.5 it becomes 0.1. No Update is needed for a change to count.
        Assert.Equal(0.2f, audio.GetEffectiveVolume(click), 4);
        audio.GetBus("bus:/Master").SetVolume(0.5f);
        Assert.Equal(0.1f, audio.GetEffectiveVolume(click), 4);
        audio.GetBus("bus:/Master/BGM").Volume = 0f; // another bus: no effect
        Assert.Equal(0.1f, audio.GetEffectiveVolume(click), 4);
    }

    [Fact]
    public void OneShotsEndAndFreeThemselvesAndBadPathsGiveTheEmptyHandle()
    {
        using var audio = new AudioSystem();
        audio.PlayOneShot("event:/SFX/UI/UI_Dodge", Vector3.Zero);
        // A one-shot hands no handle to this test, so the instance count is how its life is
        // followed.
        Assert.Equal(1, audio.InstanceCount);
        // Ten updates of 0.1 s pass one second, longer than this sound lasts.
        for (int i = 0; i < 10; i++) audio.Update(0.1f);
        Assert.Equal(0, audio.InstanceCount);
        // A malformed or null path gives an empty handle instead of throwing. A well-formed event
        // path that is not listed, as below, still gets an instance.
        Assert.False(audio.IsValid(audio.CreateInstance("not-an-event")));
        Assert.False(audio.IsValid(audio.CreateInstance(null)));
        // scene data may name sounds the manifest does not list; they still play something
        Assert.True(audio.IsValid(audio.CreateInstance("event:/SFX/Abilities/Unknown_Cast")));
    }

    [Fact]
    public void BanksReportLoadedAndGeneratedSoundsAreDeterministicWav()
    {
        using var audio = new AudioSystem();
        Assert.False(audio.HasBankLoaded("Music"));
        // A bank reports as loaded only after LoadBank has been called for it.
        audio.LoadBank("Music");
        audio.LoadBank("UI");
        Assert.True(audio.HasBankLoaded("Music") && audio.HasBankLoaded("UI"));
        var a = SoundSynth.Render("gen:blip:7");
        Assert.Equal(a, SoundSynth.Render("gen:blip:7"));
        // Silence would also be the same on both renders, so at least one sample has to be clearly
        // audible.
        Assert.Contains(a, s => MathF.Abs(s) > 0.1f);
        var wav = SoundSynth.ToWav(a);
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        // A 44 byte header followed by 2 bytes for each sample, which is 16-bit mono.
        Assert.Equal(44 + a.Length * 2, wav.Length);
    }
}
