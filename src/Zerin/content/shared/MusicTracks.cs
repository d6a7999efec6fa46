using Zerin.Platform.Audio;

namespace Zerin.Content.Shared;

/// <summary>
/// The game's music, synthesised once per process when first played or on a worker once the tracks are handed out
/// (clips are immutable, so every engine shares them); the start screen plays none, so none holds up its first frame.
/// Both are seamless loops of sixteen bars: the second half adds a melody and fuller drums to the first, so the
/// loop does not wear thin within a few minutes. Index 0 is the lobby's, 1 the online arenas'.
/// </summary>
public static class MusicTracks
{
    /// <summary>Calm loop for the lobby: 84 beats a minute, D major, about 46 s.</summary>
    public static AudioClip Lobby { get; } = AudioClip.Deferred("Music: lobby", MusicScore.SampleRate, MakeLobby);

    /// <summary>Driving loop for the arenas: 124 beats a minute, A minor, about 31 s.</summary>
    public static AudioClip Arena { get; } = AudioClip.Deferred("Music: arena", MusicScore.SampleRate, MakeArena);

    /// <summary>The tracks by index, as the audio manager plays them; their synthesis starts on a worker.</summary>
    public static AudioClip[] All()
    {
        Lobby.MakeInBackground();
        Arena.MakeInBackground();
        return [Lobby, Arena];
    }

    private readonly record struct Note(double Beat, double Beats, int Pitch);

    private static AudioClip MakeLobby()
    {
        var score = new MusicScore(84f, 16);
        // Two bars per chord: Dmaj7 Bm7 Gmaj7 A | Dmaj7 F#m7 Gmaj7 Asus4.
        int[][] chords =
        [
            [50, 54, 57, 61], [50, 54, 57, 59], [50, 54, 55, 59], [49, 52, 57, 61],
            [50, 54, 57, 61], [49, 52, 54, 57], [50, 54, 55, 59], [50, 52, 57, 62],
        ];
        int[] roots = [38, 35, 43, 45, 38, 42, 43, 45];
        int[] upPattern = [0, 1, 2, 3, 2, 1, 2, 3];
        int[] wavePattern = [0, 2, 1, 3, 0, 3, 2, 1];

        var arp = score.NewPart();
        for (int c = 0; c < 8; c++)
        {
            double bar = c * 8;
            score.Add(bar, MusicScore.Pad(chords[c], score.Seconds(8.4)), 0.22f);
            // Bass: root held, a fifth to lead on.
            score.Add(bar, MusicScore.Bass(roots[c], score.Seconds(2.5), 420f), 0.5f);
            score.Add(bar + 3, MusicScore.Bass(roots[c] + 7, score.Seconds(0.9), 420f), 0.35f);
            score.Add(bar + 4, MusicScore.Bass(roots[c], score.Seconds(2.5), 420f), 0.45f);
            score.Add(bar + 7, MusicScore.Bass(roots[c] + 12, score.Seconds(0.9), 420f), 0.3f);
            // Eighth-note arpeggio an octave up; a different shape in the second half.
            var pattern = c < 4 ? upPattern : wavePattern;
            for (int e = 0; e < 16; e++)
            {
                int pitch = chords[c][pattern[e % 8]] + 12 + (e >= 8 && c % 2 == 1 ? 12 : 0);
                arp.Add(bar + e * 0.5, MusicScore.Pluck(pitch, score.Seconds(1.2), 2000f), e % 4 == 0 ? 0.2f : 0.14f);
            }
        }
        score.AddWithEcho(arp.Samples, 1f, 0.75, 0.35f, 3);

        // A bell melody over the second half.
        Note[] melody =
        [
            new(32, 1.5, 78), new(33.5, 0.5, 76), new(34, 2, 74), new(36, 1, 76), new(37, 1, 78), new(38, 2, 81),
            new(40, 1.5, 81), new(41.5, 0.5, 78), new(42, 2, 76), new(44, 2, 73), new(46, 2, 76),
            new(48, 1, 74), new(49, 1, 76), new(50, 1, 78), new(51, 1, 83), new(52, 3, 81), new(55, 1, 78),
            new(56, 2, 76), new(58, 1, 74), new(59, 1, 73), new(60, 4, 74),
        ];
        var bells = score.NewPart();
        foreach (var n in melody) bells.Add(n.Beat, MusicScore.Bell(n.Pitch, score.Seconds(n.Beats + 1.5)), 0.22f);
        score.AddWithEcho(bells.Samples, 1f, 1.5, 0.3f, 2);

        // Brushed time: hats from bar 5, a soft kick and snare in the second half.
        for (int beat = 0; beat < 64; beat++)
        {
            if (beat >= 16) score.Add(beat + 0.5, MusicScore.Hat((uint)(beat + 1), 0.05f), 0.07f);
            if (beat < 32) continue;
            if (beat % 4 == 0) score.Add(beat, MusicScore.Kick(), 0.35f);
            if (beat % 4 == 2) score.Add(beat, MusicScore.Snare((uint)(beat + 101)), 0.08f);
        }
        return score.ToClip("Music: lobby", 0.8f);
    }

    private static AudioClip MakeArena()
    {
        var score = new MusicScore(124f, 16);
        // Two bars per chord: Am F C G | Am F G E.
        int[][] chords = [[57, 60, 64], [57, 60, 65], [55, 60, 64], [55, 59, 62], [57, 60, 64], [57, 60, 65], [55, 59, 62], [56, 59, 64]];
        int[] roots = [45, 41, 48, 43, 45, 41, 43, 40];

        var stabs = score.NewPart();
        for (int c = 0; c < 8; c++)
        {
            double bar = c * 8;
            score.Add(bar, MusicScore.Pad(chords[c], score.Seconds(8.2), 1400f), 0.12f);
            // Driving eighth-note bass with an octave jump on the off-beats of each second beat.
            for (int e = 0; e < 16; e++)
            {
                int pitch = roots[c] + (e % 4 == 3 ? 12 : 0);
                score.Add(bar + e * 0.5, MusicScore.Bass(pitch, score.Seconds(0.45), 700f), 0.42f);
            }
            // Chord stabs on the off-beats.
            foreach (double off in new[] { 0.5, 1.5, 2.5, 3.5, 4.5, 5.5, 6.75, 7.5 })
                foreach (int p in chords[c])
                    stabs.Add(bar + off, MusicScore.Pluck(p + 12, score.Seconds(0.35), 3200f), 0.08f);
        }
        score.AddWithEcho(stabs.Samples, 1f, 0.75, 0.3f, 2);

        // Lead over the second half.
        Note[] lead =
        [
            new(32, 1, 76), new(33, 0.5, 74), new(33.5, 0.5, 72), new(34, 1, 74), new(35, 1, 69), new(36, 1.5, 72), new(37.5, 0.5, 74), new(38, 2, 76),
            new(40, 1, 77), new(41, 0.5, 76), new(41.5, 0.5, 74), new(42, 2, 72), new(44, 1, 69), new(45, 1, 72), new(46, 2, 74),
            new(48, 1, 74), new(49, 1, 79), new(50, 1, 74), new(51, 1, 71), new(52, 2, 74), new(54, 1, 72), new(55, 1, 71),
            new(56, 1.5, 71), new(57.5, 0.5, 72), new(58, 1, 74), new(59, 1, 76), new(60, 3, 80), new(63, 1, 76),
        ];
        var leadPart = score.NewPart();
        foreach (var n in lead) leadPart.Add(n.Beat, MusicScore.Lead(n.Pitch, score.Seconds(n.Beats * 0.95)), 0.2f);
        score.AddWithEcho(leadPart.Samples, 1f, 0.75, 0.28f, 2);

        // Drums: four on the floor throughout; snare on two and four and busier hats after the first four bars.
        for (int beat = 0; beat < 64; beat++)
        {
            score.Add(beat, MusicScore.Kick(), 0.7f);
            if (beat < 16) { score.Add(beat + 0.5, MusicScore.Hat((uint)(beat + 1)), 0.09f); continue; }
            if (beat % 2 == 1) score.Add(beat, MusicScore.Snare((uint)(beat + 101)), 0.28f);
            score.Add(beat, MusicScore.Hat((uint)(beat + 201), 0.04f), 0.05f);
            score.Add(beat + 0.5, MusicScore.Hat((uint)(beat + 301), 0.09f), 0.1f);
            if (beat % 8 == 7) score.Add(beat + 0.75, MusicScore.Snare((uint)(beat + 401)), 0.12f);
        }
        return score.ToClip("Music: arena", 0.8f);
    }
}
