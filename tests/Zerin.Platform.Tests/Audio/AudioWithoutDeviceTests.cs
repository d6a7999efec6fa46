using Zerin.Platform.Audio;

namespace Zerin.Platform.Tests.Audio;

public class AudioWithoutDeviceTests
{
    [Fact]
    public void HeadlessEnginePlaysInSilenceWithOneWarning()
    {
        using var host = new HeadlessHost();
        var warnings = new List<string>();
        host.Engine.Log.Written += e => { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); };
        PlayEverything(host.Engine, host.Step);
        Assert.Single(warnings);
        Assert.Contains("silence", warnings[0]);
        Assert.False(AudioSystem.Of(host.Engine).HasDevice);
    }

    [Fact]
    public void DesktopEngineWithoutASoundCardFallsBackToSilence()
    {
        // A desktop (not headless) engine opens the real device. On a machine without one (CI, this box) that fails,
        // and the engine must carry on in silence with exactly one warning; where a device exists it is used quietly.
        var engine = new Zerin.Platform.Engine(new BuildList(new SceneDefinition("Empty", "Scenes/Empty", _ => { })),
            new EngineOptions { Headless = false, Backends = Zerin.Platform.Desktop.DesktopHost.Backends });
        engine.Log.WriteToStandardError = false;
        var warnings = new List<string>();
        engine.Log.Written += e => { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); };
        engine.MakeCurrent();
        engine.LoadSceneNow(0);
        try
        {
            var audio = AudioSystem.Of(engine);
            AudioSystem.GlobalVolume = 0.1f; // quiet, should a device be there
            PlayEverything(engine, n => { for (int i = 0; i < n; i++) engine.Frame(1f / 60f); });
            if (audio.HasDevice) Assert.Empty(warnings);
            else
            {
                Assert.Single(warnings);
                Assert.Contains("no audio device", warnings[0]);
            }
        }
        finally { engine.Shutdown(); }
    }

    /// <summary>Every operation of the audio API, checked for the state a player's code relies on.</summary>
    private static void PlayEverything(Zerin.Platform.Engine engine, Action<int> step)
    {
        var cam = new SceneObject("camera", engine);
        cam.AddComponent<AudioListener>();
        var tank = new SceneObject("tank", engine);
        var motor = tank.AddComponent<AudioSource>();
        motor.Clip = Synth.ToClip("idle", Synth.Tone(Waveform.Saw, 50, 0.5f, 0.3f));
        motor.Loop = true;
        motor.Spatial = true;
        motor.Play();
        var gun = tank.AddComponent<AudioSource>();
        gun.Clip = Synth.ToClip("shot", Synth.Noise(0.25f, 0.5f));
        gun.Play();
        gun.PlayOneShot(Synth.ToClip("hit", Synth.Noise(0.1f)), 0.5f);
        step(5);
        Assert.True(motor.IsPlaying);
        Assert.True(gun.IsPlaying);
        step(20); // past the shot's 0.25 s
        Assert.False(gun.IsPlaying);
        Assert.True(motor.IsPlaying);
        motor.Pitch = 1.2f;
        motor.Stop();
        Assert.False(motor.IsPlaying);
        step(1);
        Assert.Equal(0, AudioSystem.Of(engine).ActiveVoiceCount);
    }
}
