using System.Numerics;
using Zerin.Platform.Audio;
using Zerin.Platform.Rendering;
using Zerin.Platform.UI;

namespace Zerin.Platform.Tests.Engine;

public sealed class EngineBackendsTests
{
    private sealed class RecordingParticles : IParticleRenderer
    {
        public int Draws;
        public int LastEmitterCount;
        public bool Disposed;
        /// <summary>
        /// Draws adds up over the calls while LastEmitterCount is overwritten, so the latter
        /// describes the latest pass alone.
        /// </summary>
        public void Draw(RenderView view, IReadOnlyList<ParticleEmitter> emitters) { Draws++; LastEmitterCount = emitters.Count; }
        public void Dispose() => Disposed = true;
    }

    private sealed class RecordingOutput : IAudioOutput
    {
        public int Submitted;
        public bool Disposed;
        public int SampleRate => AudioSystem.OutputSampleRate;
        public bool IsSilent => false;
        /// <summary>
        /// Counts single floats, not calls, so a total above zero proves that sample data arrived.
        /// </summary>
        public void Submit(ReadOnlySpan<float> samples) => Submitted += samples.Length;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void SystemsDrawAndPlayThroughTheBackendsTheHostHandsInAndDisposeThemAtShutdown()
    {
        // A list and not one variable, so that a painter made a second time would be caught by the
        // Single check.
        var painters = new List<RecordingUiPainter>();
        var particles = new RecordingParticles();
        var output = new RecordingOutput();
        int audioOpened = 0;
        var backends = new EngineBackends
        {
            CreateUiPainter = _ => { var p = new RecordingUiPainter(); painters.Add(p); return p; },
            CreateParticleRenderer = () => particles,
            OpenAudio = (out string? problem) => { problem = null; audioOpened++; return output; },
        };
        // Not declared with using, because the test disposes the host itself and reads the
        // recorders afterwards.
        var host = new HeadlessHost(new BuildList(new SceneDefinition("Empty", "Scenes/Empty", _ => { })),
            new HostOptions { LogToStandardError = false, Backends = backends });
        var engine = host.Engine;
        var canvas = Ui.CreateCanvas("Canvas");
        Ui.CreateImage(canvas, "Box", Color.Red);
        var emitter = new SceneObject("Smoke", engine).AddComponent<ParticleEmitter>();
        emitter.Play();
        var source = new SceneObject("Engine", engine).AddComponent<AudioSource>();
        source.Clip = Synth.ToClip("hum", Synth.Tone(Waveform.Sine, 220, 0.5f, 0.5f));
        source.Play();
        host.Step(3);

        var view = new RenderView { ScreenSize = new Vector2(1280, 720) };
        // Stepping draws no particles by itself, so two passes give exactly two draws. The second
        // pass also shows that the painter from the first one is kept.
        for (int i = 0; i < 2; i++)
        {
            foreach (var system in engine.Systems) system.DrawWorld(view);
            foreach (var system in engine.Systems) system.DrawScreen(view);
        }

        var painter = Assert.Single(painters); // one painter per interface system, made once
        Assert.Contains(painter.Calls, c => c.Color == Color.Red);
        Assert.Equal(2, particles.Draws);
        Assert.Equal(1, particles.LastEmitterCount);
        Assert.Equal(1, audioOpened);
        Assert.True(AudioSystem.Of(engine).HasDevice);
        Assert.True(output.Submitted > 0);

        host.Dispose();
        Assert.True(particles.Disposed);
        Assert.True(output.Disposed);
    }

    [Fact]
    public void WithoutBackendsNothingIsDrawnAndSoundPlaysInSilence()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.CreateCanvas("Canvas");
        Ui.CreateImage(canvas, "Box", Color.Red);
        // The image and the emitter give both drawing passes something to handle; the test would
        // fail if either pass threw for want of a backend.
        new SceneObject("Smoke", host.Engine).AddComponent<ParticleEmitter>().Play();
        host.Step(2);
        var view = new RenderView { ScreenSize = new Vector2(1280, 720) };
        foreach (var system in host.Engine.Systems) system.DrawWorld(view);
        foreach (var system in host.Engine.Systems) system.DrawScreen(view);
        Assert.False(AudioSystem.Of(host.Engine).HasDevice);
    }
}
