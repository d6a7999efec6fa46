using System.Numerics;
using Zerin.Platform.Audio;

namespace Zerin.Platform.Tests.Audio;

/// <summary>Keeps every sample the mixer hands over, frame by frame.</summary>
internal sealed class CaptureBackend : IAudioOutput
{
    public List<float[]> Frames { get; } = new();
    public int SampleRate => AudioSystem.OutputSampleRate;
    public bool IsSilent => false;
    public void Submit(ReadOnlySpan<float> samples) => Frames.Add(samples.ToArray());
    public float[] Last => Frames[^1];
    public void Dispose() { }
}

/// <summary>A headless engine with an audio system, and clips made to be easy to measure.</summary>
internal sealed class AudioFixture : IDisposable
{
    public AudioFixture(bool capture = false)
    {
        Host = new HeadlessHost();
        if (capture)
        {
            Capture = new CaptureBackend();
            Audio = Host.Engine.AddSystem(new AudioSystem(Capture));
        }
        else Audio = AudioSystem.Of(Host.Engine);
    }

    public HeadlessHost Host { get; }
    public Zerin.Platform.Engine Engine => Host.Engine;
    public AudioSystem Audio { get; }
    public CaptureBackend? Capture { get; }

    public AudioSource Source(string name = "speaker", Vector3 position = default)
    {
        var o = new SceneObject(name, Engine);
        o.Transform.Position = position;
        return o.AddComponent<AudioSource>();
    }

    public AudioListener Listener(Vector3 position)
    {
        var o = new SceneObject("ears", Engine);
        o.Transform.Position = position;
        return o.AddComponent<AudioListener>();
    }

    /// <summary>A clip whose every sample is <paramref name="level"/>: the mix then shows the applied gain directly.</summary>
    public static AudioClip Constant(float level, float seconds, int rate = AudioSystem.OutputSampleRate) =>
        new("dc", Enumerable.Repeat(level, (int)(seconds * rate)).ToArray(), rate);

    public static AudioClip Silent(float seconds, int rate = 44100) => new("quiet", new float[(int)Math.Round(seconds * rate)], rate);

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => Host.Dispose();
}
