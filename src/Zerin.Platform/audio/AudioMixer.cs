namespace Zerin.Platform.Audio;

/// <summary>
/// The software mixer: a fixed table of voices, each read with linear interpolation (pitch by resampling) and
/// summed into one mono buffer. Rendering and plain advancing move the voices the same way, so a silent engine keeps
/// exactly the playback state an audible one has. Engine thread only; no allocation after construction.
/// </summary>
internal sealed class AudioMixer
{
    /// <summary>Output samples a stopped voice takes to fade out, so a stop does not click.</summary>
    public const int FadeSamples = 256;

    private AudioVoice[] _voices;
    private int _count;
    private int _nextId = 1;

    public AudioMixer(int sampleRate, int maxVoices)
    {
        SampleRate = sampleRate;
        _voices = new AudioVoice[Math.Max(1, maxVoices)];
    }

    public int SampleRate { get; }
    public int Count => _count;
    public int Capacity => _voices.Length;

    /// <summary>Voices still owned by a source (fading ones left out).</summary>
    public int AudibleCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++) if (_voices[i].Owner != null) n++;
            return n;
        }
    }

    public Span<AudioVoice> Voices => _voices.AsSpan(0, _count);

    /// <summary>Changes the voice limit; voices beyond a smaller limit are dropped. Allocates.</summary>
    public void Resize(int maxVoices)
    {
        maxVoices = Math.Max(1, maxVoices);
        if (maxVoices == _voices.Length) return;
        var v = new AudioVoice[maxVoices];
        _count = Math.Min(_count, maxVoices);
        Array.Copy(_voices, v, _count);
        _voices = v;
    }

    /// <summary>Starts a voice and returns its id. With every voice in use, the oldest one-shot (or, failing that,
    /// the oldest voice) gives way.</summary>
    public int Start(AudioClip clip, AudioSource owner, bool isMain, float volumeScale)
    {
        int slot = _count < _voices.Length ? _count++ : OldestVictim();
        _voices[slot] = new AudioVoice
        {
            Id = _nextId++,
            Clip = clip,
            Owner = owner,
            IsMain = isMain,
            VolumeScale = volumeScale,
            Fresh = true,
        };
        if (_nextId == int.MaxValue) _nextId = 1;
        return _voices[slot].Id;
    }

    private int OldestVictim()
    {
        int best = -1;
        for (int pass = 0; pass < 2 && best < 0; pass++)
            for (int i = 0; i < _count; i++)
            {
                ref var v = ref _voices[i];
                if (pass == 0 && v.Owner != null && v.IsMain) continue;
                if (best < 0 || v.Id < _voices[best].Id) best = i;
            }
        return best;
    }

    public bool IsAlive(int id)
    {
        if (id == 0) return false;
        for (int i = 0; i < _count; i++)
            if (_voices[i].Id == id) return _voices[i].Owner != null;
        return false;
    }

    /// <summary>Read position of a live voice in clip samples, or −1.</summary>
    public double PositionOf(int id)
    {
        for (int i = 0; i < _count; i++)
            if (_voices[i].Id == id && _voices[i].Owner != null) return _voices[i].Position;
        return -1;
    }

    /// <summary>Stops one voice: it leaves its source at once and fades out over <see cref="FadeSamples"/>.</summary>
    public void Stop(int id)
    {
        for (int i = 0; i < _count; i++)
            if (_voices[i].Id == id) { Release(ref _voices[i]); return; }
    }

    /// <summary>Stops every voice of <paramref name="owner"/>.</summary>
    public void StopAll(AudioSource owner)
    {
        for (int i = 0; i < _count; i++)
            if (_voices[i].Owner == owner) Release(ref _voices[i]);
    }

    private static void Release(ref AudioVoice v)
    {
        if (v.Owner == null) return;
        v.Owner = null;
        v.FadeLeft = v.Fresh ? 0 : FadeSamples; // never heard: nothing to fade
        v.TargetGain = 0f;
    }

    /// <summary>Adds <paramref name="output"/>.Length samples of every voice into the cleared buffer and moves the
    /// voices on. Gains ramp from their previous to their target value across the buffer, so volume changes do not
    /// crackle.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        int frames = output.Length;
        if (frames == 0) return;
        for (int i = 0; i < _count; i++)
        {
            ref var v = ref _voices[i];
            if (v.Fresh) { v.Gain = v.TargetGain; v.Fresh = false; }
            var data = v.Clip.Data;
            int len = data.Length;
            bool fading = v.Owner == null;
            int n = fading ? Math.Min(frames, v.FadeLeft) : frames;
            float g = v.Gain;
            float dg = fading ? (v.FadeLeft > 0 ? -g / v.FadeLeft : 0f) : (v.TargetGain - g) / frames;
            double pos = v.Position, step = v.Step;
            bool ended = len == 0;
            for (int k = 0; k < n && !ended; k++)
            {
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                float a = data[i0];
                int i1 = i0 + 1;
                float b = i1 < len ? data[i1] : (v.Loop ? data[0] : 0f);
                output[k] += (a + (b - a) * frac) * g;
                g += dg;
                pos += step;
                if (pos >= len)
                {
                    if (v.Loop) pos %= len;
                    else ended = true;
                }
            }
            v.Position = pos;
            v.Gain = fading ? Math.Max(0f, g) : v.TargetGain;
            if (fading) v.FadeLeft -= n;
            if (ended || (fading && v.FadeLeft <= 0)) v.Clip = null!; // marks the slot for removal
        }
        Compact();
    }

    /// <summary>Moves the voices on by <paramref name="frames"/> output samples without making sound (the silent
    /// backend). Fading voices end at once.</summary>
    public void Advance(int frames)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var v = ref _voices[i];
            v.Fresh = false;
            v.Gain = v.TargetGain;
            int len = v.Clip.Data.Length;
            if (v.Owner == null || len == 0) { v.Clip = null!; continue; }
            double pos = v.Position + v.Step * frames;
            if (pos >= len)
            {
                if (v.Loop) pos %= len;
                else { v.Clip = null!; continue; }
            }
            v.Position = pos;
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            if (_voices[r].Clip == null) continue;
            if (w != r) _voices[w] = _voices[r];
            w++;
        }
        for (int i = w; i < _count; i++) _voices[i] = default;
        _count = w;
    }

    /// <summary>Ends every voice at once.</summary>
    public void Clear()
    {
        Array.Clear(_voices, 0, _count);
        _count = 0;
    }
}
