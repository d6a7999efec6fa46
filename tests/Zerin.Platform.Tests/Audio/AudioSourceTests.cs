/*
 * Checks the playback state of audio sources: when the main clip starts, ends, loops or restarts,
 * how one-shots share the voices, and what disabling a source does. The tests use an AudioFixture
 * without capture, act on a source and advance time with Step at 1/60 s per frame. They then read
 * IsPlaying, VoiceCount and PlaybackPosition on the source, or ActiveVoiceCount on the whole
 * engine. IsPlaying speaks for the main clip alone, while the voice counts include one-shots. Many
 * properties are checked without a step in between, since those changes must show at once.
 */
using System.Numerics;
using Zerin.Platform.Audio;

namespace Zerin.Platform.Tests.Audio;

/// <summary>
/// The end frame is seconds × 60 / pitch, for example 1 × 60 / 1.25 = 48.
/// </summary>
public class AudioSourceTests
{
    // Frames are 1/60 s. Each case: clip length, pitch, and the frame on which the clip is over.
    [Theory]
    [InlineData(0.5f, 1f, 30)]
    [InlineData(0.5f, 2f, 15)]   // double speed, half the time
    [InlineData(0.5f, 0.5f, 60)]
    [InlineData(1f, 1.25f, 48)]
    public void NonLoopingClipStopsAtItsEndScaledByPitch(float seconds, float pitch, int endFrame)
    {
        using var f = new AudioFixture();
        var src = f.Source();
        src.Clip = AudioFixture.Silent(seconds);
        src.Pitch = pitch;
        src.Play();
        Assert.True(src.IsPlaying);
        // The state is checked two frames before the end and one frame after it. The exact end
        // frame is left out, so rounding in the summed frame times cannot decide the result.
        f.Step(endFrame - 2);
        Assert.True(src.IsPlaying, $"stopped before frame {endFrame - 1}");
        f.Step(3);
        Assert.False(src.IsPlaying, $"still playing after frame {endFrame + 1}");
        Assert.Equal(0, src.VoiceCount);
    }

    [Fact]
    public void LoopingClipWrapsAndPlaysOn()
    {
        using var f = new AudioFixture();
        var src = f.Source();
        src.Clip = AudioFixture.Silent(0.1f);
        src.Loop = true;
        src.Play();
        // A 0.1 s clip is six frames long, so 61 frames leave it about one frame into its eleventh
        // pass.
        f.Step(61); // ten loops and a bit
        Assert.True(src.IsPlaying);
        Assert.InRange(src.PlaybackPosition, 0f, 0.1f);
        src.Loop = false; // takes effect at the next end
        // About five frames of the current pass remain once looping is off, so seven are enough to
        // run past its end.
        f.Step(7);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void PlayRestartsTheMainClipFromItsStart()
    {
        using var f = new AudioFixture();
        var src = f.Source();
        src.Clip = AudioFixture.Silent(1f);
        src.Play();
        f.Step(30);
        Assert.Equal(0.5f, src.PlaybackPosition, 0.01f);
        src.Play();
        Assert.Equal(0f, src.PlaybackPosition);
        // Counted from the restart this is 0.83 s of a 1 s clip. Without the restart the clip
        // would stand at 80 frames, past its end.
        f.Step(50);
        Assert.True(src.IsPlaying, "the restart must run the whole clip again");
        // A restart replaces the main voice and does not stack a second one on top.
        Assert.Equal(1, src.VoiceCount);
    }

    [Fact]
    public void OneShotsOverlapTheMainClipAndEachOther()
    {
        using var f = new AudioFixture();
        var src = f.Source();
        src.Clip = AudioFixture.Silent(1f);
        src.Loop = true;
        src.Play();
        var shot = AudioFixture.Silent(0.25f);
        src.PlayOneShot(shot);
        f.Step(6);
        src.PlayOneShot(shot);
        Assert.Equal(3, src.VoiceCount);
        Assert.Equal(3, f.Audio.ActiveVoiceCount);

        src.Play(); // restarting the main clip leaves the one-shots alone
        Assert.Equal(3, src.VoiceCount);

        // The first shot has now run 6 + 11 = 17 frames and the second only 11, against a length
        // of 15.
        f.Step(11); // first shot over (0.25 s = 15 frames), second still on
        Assert.Equal(2, src.VoiceCount);
        f.Step(6);
        Assert.Equal(1, src.VoiceCount);
        Assert.True(src.IsPlaying, "one-shots ending must not end the main clip");
    }

    [Fact]
    public void OneShotAloneDoesNotCountAsPlaying()
    {
        using var f = new AudioFixture();
        var src = f.Source();
        src.PlayOneShot(AudioFixture.Silent(0.5f), 0.5f);
        Assert.False(src.IsPlaying);
        Assert.Equal(1, src.VoiceCount);
    }

    /// <summary>
    /// The source reports no voices as soon as Stop returns. The engine-wide count is read after a
    /// further step.
    /// </summary>
    [Fact]
    public void StopEndsTheMainClipAndTheOneShots()
    {
        using var f = new AudioFixture();
        var src = f.Source();
        src.Clip = AudioFixture.Silent(1f);
        src.Play();
        src.PlayOneShot(AudioFixture.Silent(1f));
        f.Step();
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, src.VoiceCount);
        f.Step();
        Assert.Equal(0, f.Audio.ActiveVoiceCount);
        src.Play(); // and it can play again
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void ChangingTheClipStopsTheOldOne()
    {
        using var f = new AudioFixture();
        var src = f.Source();
        var idle = AudioFixture.Silent(1f);
        src.Clip = idle;
        src.Loop = true;
        src.Play();
        src.Clip = idle;          // the same clip: nothing happens
        Assert.True(src.IsPlaying);
        // This is a different clip object with the same length and content, so the comparison goes
        // by the object and not by its samples.
        src.Clip = AudioFixture.Silent(1f);
        Assert.False(src.IsPlaying);
        src.Play();
        Assert.True(src.IsPlaying);
        Assert.Equal(1, src.VoiceCount);
    }

    /// <summary>
    /// A missing clip and a null one-shot are both accepted quietly: no exception and no voice.
    /// </summary>
    [Fact]
    public void PlayWithoutAClipDoesNothing()
    {
        using var f = new AudioFixture();
        var src = f.Source();
        src.Play();
        src.PlayOneShot(null);
        f.Step();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, src.VoiceCount);
    }

    /// <summary>
    /// Each entry pairs a label for failure messages with an action that makes the source inactive.
    /// The parent case needs a source on a child object, which the test below sets up.
    /// </summary>
    public static TheoryData<string, Action<AudioSource>> WaysToSilence => new()
    {
        { "component disabled", s => s.Enabled = false },
        { "object deactivated", s => s.SceneObject.SetActive(false) },
        { "parent deactivated", s => s.SceneObject.Parent!.SetActive(false) },
        { "object destroyed", s => { s.SceneObject.Destroy(); } },
    };

    [Theory]
    [MemberData(nameof(WaysToSilence))]
    public void SourceThatIsNotActiveAndEnabledStopsAndPlaysNothing(string way, Action<AudioSource> silence)
    {
        using var f = new AudioFixture();
        var parent = new SceneObject("tank", f.Engine);
        var child = parent.CreateChild("engine");
        var src = child.AddComponent<AudioSource>();
        src.Clip = AudioFixture.Silent(1f);
        src.Loop = true;
        src.Play();
        src.PlayOneShot(AudioFixture.Silent(1f));
        silence(src);
        f.Step(); // destruction happens at the end of the frame
        Assert.False(src.IsPlaying, way);
        Assert.Equal(0, f.Audio.ActiveVoiceCount);

        // Play and PlayOneShot must stay harmless on a source that is switched off, and also on
        // one whose object has been destroyed.
        src.Play();
        src.PlayOneShot(AudioFixture.Silent(1f));
        f.Step();
        Assert.False(src.IsPlaying, $"{way}: Play must do nothing");
        Assert.Equal(0, f.Audio.ActiveVoiceCount);
    }

    /// <summary>
    /// A Play made while the source is disabled is dropped and not remembered for the next enable.
    /// </summary>
    [Fact]
    public void ReenabledSourcePlaysAgainOnlyWhenAsked()
    {
        using var f = new AudioFixture();
        var src = f.Source();
        src.Clip = AudioFixture.Silent(1f);
        src.Enabled = false;
        src.Play();
        src.Enabled = true;
        Assert.False(src.IsPlaying);
        src.Play();
        Assert.True(src.IsPlaying);
    }

    /// <summary>
    /// The source is already enabled when its clip and flag are set, so the start waits for the
    /// first frame. A later enable starts the clip at once, from position 0, before another step
    /// runs.
    /// </summary>
    [Fact]
    public void PlayOnEnableStartsOnTheFirstFrameAndAtEachEnable()
    {
        using var f = new AudioFixture();
        var src = f.Source();
        src.Clip = AudioFixture.Silent(1f); // set after the component was added
        src.Loop = true;
        src.PlayOnEnable = true;
        Assert.False(src.IsPlaying);
        f.Step();
        Assert.True(src.IsPlaying);
        f.Step(10);
        float at = src.PlaybackPosition;
        Assert.True(at > 0.1f);
        f.Step(); // no second start on later frames
        // Twelve frames are 0.2 s of a 1 s clip, so it has not looped yet and a larger position
        // does mean it played on.
        Assert.True(src.PlaybackPosition > at);

        src.SceneObject.SetActive(false);
        src.SceneObject.SetActive(true);
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, src.PlaybackPosition);
    }

    /// <summary>
    /// With clip and flag in place beforehand, adding the component is itself the enabling moment,
    /// so playback starts before a frame runs. Six frames then give 0.1 s; losing one frame to a
    /// second start would leave 0.083, outside the tolerance.
    /// </summary>
    [Fact]
    public void PlayOnEnableWithSettingsGivenBeforeTheComponentIsAddedPlaysOnce()
    {
        using var f = new AudioFixture();
        var o = new SceneObject("speaker", f.Engine);
        var src = o.AddComponent(new AudioSource { Clip = AudioFixture.Silent(1f), PlayOnEnable = true });
        Assert.True(src.IsPlaying);
        f.Step(6);
        Assert.Equal(0.1f, src.PlaybackPosition, 0.01f); // the first frame did not restart it
    }

    /// <summary>
    /// Out-of-range values are pulled to the nearest limit without an exception: volume stays
    /// within 0 to 1 and pitch within 0 to 8. NaN has no nearest limit and becomes 0, which is
    /// silence.
    /// </summary>
    [Fact]
    public void VolumeAndPitchAreClamped()
    {
        using var f = new AudioFixture();
        var src = f.Source();
        src.Volume = 2f;
        Assert.Equal(1f, src.Volume);
        src.Volume = float.NaN;
        Assert.Equal(0f, src.Volume);
        src.Pitch = -1f;
        Assert.Equal(0f, src.Pitch);
        src.Pitch = 100f;
        Assert.Equal(8f, src.Pitch);
        f.Audio.Volume = -3f;
        Assert.Equal(0f, f.Audio.Volume);
    }

    [Fact]
    public void PitchZeroHoldsTheClipWhereItIs()
    {
        using var f = new AudioFixture();
        var src = f.Source();
        src.Clip = AudioFixture.Silent(0.2f);
        src.Play();
        f.Step(3);
        src.Pitch = 0f;
        float at = src.PlaybackPosition;
        // The clip has only nine of its twelve frames left, so 60 frames would finish it if time
        // still moved.
        f.Step(60);
        Assert.True(src.IsPlaying);
        Assert.Equal(at, src.PlaybackPosition);
    }

    /// <summary>
    /// The limit of three is filled by the music, the short shot and one long shot. The third
    /// request must take the voice of the oldest one-shot and spare the main clip, although the
    /// music started earlier.
    /// </summary>
    [Fact]
    public void WithEveryVoiceBusyTheOldestOneShotGivesWay()
    {
        using var f = new AudioFixture();
        f.Audio.MaxVoices = 3;
        var music = f.Source("music");
        music.Clip = AudioFixture.Silent(5f);
        music.Play();
        var fx = f.Source("fx");
        var first = AudioFixture.Silent(0.5f);
        var late = AudioFixture.Silent(2f);
        fx.PlayOneShot(first);
        fx.PlayOneShot(late);
        fx.PlayOneShot(late); // takes the place of the first one-shot, not of the music
        Assert.True(music.IsPlaying);
        Assert.Equal(3, f.Audio.ActiveVoiceCount);
        // 45 frames are 0.75 s. Had a long shot been dropped in place of the short one, only one
        // voice would remain on this source.
        f.Step(45); // the first one-shot (0.5 s) would have ended by now; the others run on
        Assert.Equal(2, fx.VoiceCount);
    }

    [Fact]
    public void GlobalVolumeReachesTheEngineOfThisThread()
    {
        using var f = new AudioFixture();
        // The static GlobalVolume works on the engine that is current on the calling thread, so
        // this must come before it is set.
        f.Engine.MakeCurrent();
        AudioSystem.GlobalVolume = 0.25f;
        Assert.Equal(0.25f, f.Audio.Volume);
        Assert.Equal(0.25f, AudioSystem.GlobalVolume);
    }
}
