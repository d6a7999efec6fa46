/*
 * Measures the cost of one engine frame twice: first with an AudioSystem that mixes into an output
 * which drops the samples, then with the same scene and no AudioSystem. Each pass builds its scene
 * in its own HeadlessHost, runs warm-up frames, then times frames and counts allocated bytes. The
 * gap between the two sets of figures is therefore what the audio system adds.
 */
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Audio;

namespace Zerin.Bench.Audio;

/// <summary>One frame of the software mixer: 32 voices (spatial, pitched, looping and one-shots) heard and silent.</summary>
public sealed class AudioBenchmark : IBenchmark
{
    public string Name => "audio";

    /// <summary>Takes the mix and drops it, as a device would.</summary>
    private sealed class DiscardBackend : IAudioOutput
    {
        public int SampleRate => AudioSystem.OutputSampleRate;
        public bool IsSilent => false;
        public void Submit(ReadOnlySpan<float> samples) { }
        public void Dispose() { }
    }

    public int Run(string[] args)
    {
        foreach (bool heard in new[] { true, false })
        {
            using var host = new HeadlessHost();
            if (heard) host.Engine.AddSystem(new AudioSystem(new DiscardBackend()));
            var loop = Synth.ToClip("loop", Synth.Tone(Waveform.Saw, 55, 1f, 0.2f));
            var shot = Synth.ToClip("shot", Synth.Noise(0.3f, 0.3f));
            new SceneObject("ears").AddComponent<AudioListener>();
            var sources = new List<AudioSource>();
            for (int i = 0; i < 24; i++)
            {
                var o = new SceneObject("s" + i);
                o.Transform.Position = new Vector3(i, 0, i % 5);
                var s = o.AddComponent<AudioSource>();
                s.Clip = loop;
                s.Loop = true;
                s.Spatial = true;
                // Pitches run from 0.8 (i = 0) to 1.26 (i = 23), so the voices step through the
                // shared clip at different rates.
                s.Pitch = 0.8f + i * 0.02f;
                s.Play();
                sources.Add(s);
            }
            // Frames 0, 3, 6 and so on start a one-shot. The index is read after the increment, so
            // the sources used are 1, 4, 7 up to 22, then 1 again.
            int frame = 0;
            void Frame()
            {
                // Eight one-shots kept going: one new every few frames.
                if (frame++ % 3 == 0) sources[frame % sources.Count].PlayOneShot(shot, 0.7f);
                host.Engine.Frame(1f / 60f);
            }
            for (int i = 0; i < 300; i++) Frame();
            var times = Figures.TimeEach(2000, Frame);
            double alloc = Figures.AllocatedPerCall(1000, Frame);
            string prefix = heard ? "audio.mix32" : "audio.silent32";
            Figures.Print(prefix + ".frame.us", Figures.Median(times), "us");
            Figures.Print(prefix + ".frame.alloc_bytes", alloc, "bytes");
        }
        return 0;
    }
}
