namespace Zerin.Platform.Audio;

/// <summary>One clip being played: the main clip of a source, one of its one-shots, or a stopped sound fading out.</summary>
internal struct AudioVoice
{
    public int Id;
    public AudioClip Clip;
    /// <summary>The source whose volume, pitch and place apply; none once stopped (then it only fades out).</summary>
    public AudioSource? Owner;
    public bool IsMain;
    public bool Loop;
    public float VolumeScale;
    /// <summary>Read position in clip samples.</summary>
    public double Position;
    /// <summary>Clip samples per output sample (pitch × clip rate / output rate).</summary>
    public double Step;
    public float Gain;
    public float TargetGain;
    public bool Fresh;
    public int FadeLeft;
}
