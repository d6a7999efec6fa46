using Zerin.Content.Shared;
using Zerin.Platform.Audio;

namespace Zerin.Tests.Audio;

public class MusicTracksTests
{
    public static TheoryData<int> Tracks => new() { 0, 1 };

    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void TrackIsALoopOfAudibleUnclippedSound(int index)
    {
        var clip = MusicTracks.All()[index];
        var s = clip.Samples;

        Assert.InRange(clip.Length, 20f, 90f);
        float peak = 0;
        foreach (var x in s) peak = Math.Max(peak, Math.Abs(x));
        Assert.InRange(peak, 0.5f, 0.95f);
        Assert.InRange(Rms(s), 0.05f, 0.4f);

        // No gap anywhere: every half second carries sound.
        int window = clip.SampleRate / 2;
        for (int at = 0; at + window <= s.Length; at += window)
            Assert.True(Rms(s.Slice(at, window)) > 0.02f, $"Track {index} is nearly silent at {at / (float)clip.SampleRate:0.0} s.");

        // The end runs into the start without a click: the jump across the seam is like any other step.
        float seamJump = Math.Abs(s[0] - s[^1]);
        float typicalStep = 0;
        for (int i = 1; i < s.Length; i++) typicalStep = Math.Max(typicalStep, Math.Abs(s[i] - s[i - 1]));
        Assert.True(seamJump <= typicalStep, $"Track {index} clicks at its loop point ({seamJump} against {typicalStep}).");
    }

    [Fact]
    public void LobbyAndArenaAreDifferentPiecesWithDifferentHalves()
    {
        var lobby = MusicTracks.Lobby;
        var arena = MusicTracks.Arena;
        Assert.Same(lobby, MusicTracks.All()[0]);
        Assert.Same(arena, MusicTracks.All()[1]);
        Assert.NotEqual(lobby.Length, arena.Length);

        // The second half is not a copy of the first: the loop is at least sixteen bars of development.
        foreach (var clip in new[] { lobby, arena })
        {
            var s = clip.Samples;
            int half = s.Length / 2;
            double diff = 0, energy = 0;
            for (int i = 0; i < half; i++)
            {
                diff += Math.Abs(s[i] - s[half + i]);
                energy += Math.Abs(s[i]);
            }
            Assert.True(diff > energy * 0.3, $"{clip.Name}: the second half repeats the first.");
        }
    }
}
