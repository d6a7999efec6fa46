/*
 * Checks clips whose samples are produced by a callback on first need. Maker plays the callback
 * and counts its calls, so a test can tell whether the samples were made at all and whether they
 * were made twice. Name and sample rate come from the arguments to Deferred, and the rate must
 * match the clip that the callback returns.
 */
using Zerin.Platform.Audio;

namespace Zerin.Platform.Tests.Audio;

public class DeferredClipTests
{
    private sealed class Maker(int rate)
    {
        /// <summary>
        /// Raised with Interlocked because background work and parallel readers could call Make at
        /// the same time, and a plain increment could lose a count.
        /// </summary>
        public int Calls;

        public AudioClip Make()
        {
            Interlocked.Increment(ref Calls);
            // Giving up the time slice here makes overlapping calls more likely to show if the
            // clip fails to hold other readers back.
            Thread.Yield();
            return new AudioClip("made", [0.5f, float.NaN, -0.25f, 1f], rate);
        }
    }

    // Whatever reads it first, and from however many threads, the samples are made once and read as an eager clip's.
    public enum FirstRead { Samples, SampleCount, Length, Wav, Background }

    [Theory]
    [InlineData(FirstRead.Samples)]
    [InlineData(FirstRead.SampleCount)]
    [InlineData(FirstRead.Length)]
    [InlineData(FirstRead.Wav)]
    [InlineData(FirstRead.Background)]
    public void MakesItsSamplesOnceWhenFirstNeeded(FirstRead first)
    {
        var maker = new Maker(8000);
        var clip = AudioClip.Deferred("late", 8000, maker.Make);
        Assert.False(clip.IsMade);
        Assert.Equal(0, maker.Calls);
        Assert.Equal("late", clip.Name);
        Assert.Equal(8000, clip.SampleRate);

        switch (first)
        {
            case FirstRead.Samples: Assert.Equal(4, clip.Samples.Length); break;
            case FirstRead.SampleCount: Assert.Equal(4, clip.SampleCount); break;
            case FirstRead.Length: Assert.Equal(4 / 8000f, clip.Length, 6); break;
            case FirstRead.Wav: Assert.Equal(44 + 8, clip.ToWav().Length); break;
            case FirstRead.Background:
                // Eight parallel reads compete with the background work; each must see the
                // finished four samples, whoever makes them.
                clip.MakeInBackground();
                Parallel.For(0, 8, _ => Assert.Equal(4, clip.SampleCount));
                break;
        }
        Assert.True(clip.IsMade);
        // NaN becomes 0, the same cleaning an eagerly built clip gets.
        Assert.Equal([0.5f, 0f, -0.25f, 1f], clip.Samples.ToArray());
        Assert.Equal(1, maker.Calls);
    }

    /// <summary>
    /// The mismatch between 8000 and 16000 can only be seen once the callback has run, so the first
    /// read throws. A rate of 0 is refused by Deferred itself.
    /// </summary>
    [Fact]
    public void AMadeClipOfAnotherRateIsRefused()
    {
        var clip = AudioClip.Deferred("late", 8000, new Maker(16000).Make);
        Assert.Throws<InvalidOperationException>(() => clip.SampleCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Deferred("bad", 0, new Maker(8000).Make));
    }
}
