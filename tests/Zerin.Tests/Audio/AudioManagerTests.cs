/*
 * Checks the audio manager inside a headless engine: which source carries music, when music stops,
 * and how one-shot sounds take emitters from a pool and give them back. AudioWorld builds a
 * three-scene host whose start screen creates the manager, and tests then call the static
 * AudioManager methods and step frames. The manager instance and PoolManager.Pools are static, so
 * they are shared beyond a single host, and tests dispose their host when done. Sound and pool
 * state is read directly from the sources, without listening to output.
 */
using System.Numerics;
using Zerin.Content;
using Zerin.Content.Frontend;
using Zerin.Content.Shared;
using Zerin.Platform;
using Zerin.Platform.Audio;

namespace Zerin.Tests.Audio;

/// <summary>Asks for a track on its first frame, as the lobby and the arena HUD do.</summary>
internal sealed class MusicOnStart : Component
{
    /// <summary>
    /// Set in the object initializer, before AddComponent, so the value is there when Start runs.
    /// </summary>
    public int Track;
    protected override void Start() => AudioManager.PlayMusic(Track);
}

/// <summary>Scenes: a start screen with the persistent audio root, an arena that plays track 1, a quiet scene.</summary>
internal sealed class AudioWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<LogEntry> Lines = new();
    /// <summary>
    /// Gains an entry at each start screen load; entry 0 comes from the load made while the host is
    /// constructed.
    /// </summary>
    public readonly List<SceneObject> Roots = new();

    public AudioWorld()
    {
        // The host opens the first definition, so the manager exists as soon as the constructor
        // returns. Its root survives later loads, which is why the Arena and Quiet scenes need no
        // manager of their own.
        var scenes = new BuildList(
            new SceneDefinition(SceneNames.StartScreen, SceneNames.PathOf(SceneNames.StartScreen), _ =>
            {
                var root = new SceneObject("Persistent");
                root.DontDestroyOnLoad();
                AudioManager.AddTo(root, MusicTracks.All());
                Roots.Add(root);
            }),
            new SceneDefinition("Arena", "Scenes/TDM_Test", _ => new SceneObject("HUD").AddComponent(new MusicOnStart { Track = 1 })),
            new SceneDefinition("Quiet", "Scenes/Quiet", _ => { }));
        Host = new HeadlessHost(scenes, new HostOptions { LogToStandardError = false });
        // Subscribed after the host is built, so messages from the opening load are not in Lines.
        Host.Engine.Log.Written += Lines.Add;
    }

    public AudioManager Manager => AudioManager.instance!;
    public AudioSource Music => Manager.musicSource;

    /// <summary>Loads at the end of one frame; the next frame is the new scene's first.</summary>
    public void Load(string scene)
    {
        Assert.True(Host.Engine.Scenes.Load(scene), $"Scene {scene} did not load.");
        Host.Step(2);
    }

    /// <summary>
    /// The tone and the clip get the same sample rate, so the clip lasts exactly the seconds asked
    /// for: 0.5 s is 4000 samples at 8000 per second.
    /// </summary>
    public static AudioClip Clip(string name, float seconds) =>
        new(name, Synth.Tone(Waveform.Sine, 440f, seconds, 0.5f, 8000), 8000);

    /// <summary>
    /// The pool is keyed by the emitter template and does not exist until a sound or a test creates
    /// it, hence the empty fallback. ToList takes a snapshot, so a caller can keep its emitters
    /// while later frames return them to the pool.
    /// </summary>
    public List<SceneObject> EmittersOut => PoolManager.Pools.TryGetValue(Manager.oneShotTemplate, out var pool)
        ? pool.active.ToList()
        : [];

    public void Dispose() => Host.Dispose();
}

public class AudioManagerTests
{
    [Fact]
    public void AddToBuildsTheManagerWithTheMusicSourceFirst()
    {
        using var w = new AudioWorld();
        var root = w.Roots[0];
        var m = AudioManager.GetInstance();

        Assert.NotNull(m);
        Assert.Same(root, m!.SceneObject);
        // GetComponent yields the first source on the object, so this fails if AddTo adds the flat
        // one-shot source before the music source.
        Assert.Same(m.musicSource, root.GetComponent<AudioSource>());
        Assert.NotSame(m.musicSource, m.audioSource);
        Assert.True(m.musicSource.Loop);
        Assert.Equal(2, m.musicClips.Length);
        var emitter = m.oneShotTemplate.Instantiate();
        Assert.True(emitter.GetComponent<AudioSource>()!.Spatial);
    }

    [Fact]
    public void TheStartScreenHandsTheGameTracksToItsAudioManager()
    {
        // Uses the real start screen instead of AudioWorld's stand-alone scene, so it covers the
        // wiring the game itself runs.
        using var host = new HeadlessHost(new BuildList(StartScreen.Definition), new HostOptions { LogToStandardError = false });
        var clips = AudioManager.instance!.musicClips;
        Assert.Equal(2, clips.Length);
        Assert.Same(MusicTracks.Lobby, clips[0]);
        Assert.Same(MusicTracks.Arena, clips[1]);
    }

    [Fact]
    public void SecondManagerStaysIdleAndTheFirstKeepsStoppingTheMusic()
    {
        using var w = new AudioWorld();
        var first = w.Manager;
        AudioManager.PlayMusic(0);

        // The start screen again: its copy of the root brings a second manager.
        w.Load(SceneNames.StartScreen);
        // The first root was marked to survive loads and the scene built another, so two managers
        // are alive while the static instance stays with the first.
        Assert.Equal(2, w.Host.Engine.FindObjectsOfType<AudioManager>().Count);
        Assert.Same(first, AudioManager.instance);
        var second = w.Host.Engine.FindObjectsOfType<AudioManager>().Single(m => m != first);

        AudioManager.PlayMusic(1);
        Assert.True(first.musicSource.IsPlaying);
        Assert.Same(first.musicClips[1], first.musicSource.Clip);
        Assert.Null(second.musicSource.Clip);

        w.Load("Quiet");
        // The second manager must not take over or undo the first one's scene-load handling when
        // it arrives.
        Assert.False(first.musicSource.IsPlaying, "The first manager stopped stopping the music at scene loads.");
    }

    [Fact]
    public void MusicStopsAtEverySceneLoadBeforeTheNewScenesFirstFrame()
    {
        using var w = new AudioWorld();
        AudioManager.PlayMusic(0);
        w.Host.Step();
        Assert.True(w.Music.IsPlaying);

        // The arena asks for track 1 on its first frame: the load's stop must not cut it.
        w.Load("Arena");
        Assert.True(w.Music.IsPlaying, "The stop at the load came after the arena's first frame.");
        Assert.Same(w.Manager.musicClips[1], w.Music.Clip);
        // A position near zero shows that the track began with the arena, allowing for the few
        // frames stepped during the load.
        Assert.InRange(w.Music.PlaybackPosition, 0f, 0.1f);

        w.Load("Quiet");
        Assert.False(w.Music.IsPlaying);
        w.Host.Step(5);
        Assert.False(w.Music.IsPlaying);

        // Reloading the same scene counts as a load too.
        AudioManager.PlayMusic(0);
        w.Host.Engine.Scenes.ReloadCurrent();
        // One step is enough here: the load happens at the end of that frame, and the stop must
        // come with it, before the scene's first frame.
        w.Host.Step();
        Assert.False(w.Music.IsPlaying);
    }

    [Fact]
    public void PlayMusicWithTheMusicSwitchedOffOnlyChoosesTheTrack()
    {
        using var w = new AudioWorld();
        w.Music.Enabled = false;

        AudioManager.PlayMusic(1);

        Assert.Same(w.Manager.musicClips[1], w.Music.Clip);
        Assert.False(w.Music.IsPlaying);
        w.Music.Enabled = true;
        // Switching the source back on does not start the chosen track; it takes another PlayMusic
        // call.
        Assert.False(w.Music.IsPlaying);
        AudioManager.PlayMusic(1);
        Assert.True(w.Music.IsPlaying);
    }

    [Fact]
    public void PlayMusicRestartsTheTrackFromItsStart()
    {
        using var w = new AudioWorld();
        AudioManager.PlayMusic(0);
        // Sixty frames of 1/60 s make about one second, which leaves a wide margin over the 0.5 s
        // checked below.
        w.Host.Step(60);
        Assert.True(w.Music.PlaybackPosition > 0.5f, "The music did not advance.");

        AudioManager.PlayMusic(0);

        Assert.Equal(0f, w.Music.PlaybackPosition);
    }

    [Fact]
    public void Play2DOverlapsOnTheFlatSource()
    {
        using var w = new AudioWorld();
        var clip = AudioWorld.Clip("beep", 0.5f);
        AudioManager.Play2D(clip);
        AudioManager.Play2D(clip);
        AudioManager.Play2D(null);
        // Three calls give two voices: the same clip overlaps itself, and the null clip adds
        // nothing.
        Assert.Equal(2, w.Manager.audioSource.VoiceCount);
        Assert.False(w.Manager.audioSource.Spatial);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Play3DDrawsThePitchFromAroundOne(float variation)
    {
        using var w = new AudioWorld();
        // At 0.01 s the clip is shorter than a 1/60 s frame, so emitters do not pile up over the
        // 200 rounds.
        var clip = AudioWorld.Clip("shot", 0.01f);
        var pitches = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            AudioManager.Play3D(clip, Vector3.Zero, variation);
            // Last picks the newest emitter, and the pitch is read before the step that may return
            // it to the pool.
            pitches.Add(w.EmittersOut.Last().GetComponent<AudioSource>()!.Pitch);
            w.Host.Step();
        }

        Assert.All(pitches, p => Assert.InRange(p, 1f - variation, 1f + variation));
        if (variation == 0f) Assert.All(pitches, p => Assert.Equal(1f, p));
        else
        {
            // Spread over the range, not stuck at one value or one end.
            Assert.True(pitches.Min() < 1f - variation * 0.8f && pitches.Max() > 1f + variation * 0.8f,
                $"Pitches only spanned {pitches.Min()} to {pitches.Max()}.");
        }
    }

    [Fact]
    public void TwoPlay3DInOneFrameUseTwoEmittersThatReturnAfterTheirOwnClips()
    {
        using var w = new AudioWorld();
        var shortClip = AudioWorld.Clip("short", 0.2f);
        var longClip = AudioWorld.Clip("long", 0.5f);
        float start = w.Host.Engine.Time.Time;

        AudioManager.Play3D(shortClip, new Vector3(1, 0, 0), 0f);
        AudioManager.Play3D(longClip, new Vector3(0, 0, 9), 0f);

        var emitters = w.EmittersOut;
        Assert.Equal(2, emitters.Count);
        // Relies on the pool listing active emitters in the order they were taken.
        var (a, b) = (emitters[0], emitters[1]);
        Assert.Equal(new Vector3(1, 0, 0), a.Transform.Position);
        Assert.Equal(new Vector3(0, 0, 9), b.Transform.Position);
        Assert.Same(shortClip, a.GetComponent<AudioSource>()!.Clip);
        Assert.Same(longClip, b.GetComponent<AudioSource>()!.Clip);
        Assert.True(a.GetComponent<AudioSource>()!.IsPlaying && b.GetComponent<AudioSource>()!.IsPlaying);

        Assert.True(w.Host.StepUntil(() => !a.ActiveSelf, 120), "The short clip's emitter never came back.");
        // The return is noticed on a frame boundary, so it may come up to one frame late: 0.2 s to
        // about 0.217 s, with 1e-4 for float rounding.
        Assert.InRange(w.Host.Engine.Time.Time - start, 0.2f - 1e-4f, 0.2f + 1f / 60f + 1e-4f);
        Assert.True(b.ActiveSelf, "The long clip's emitter came back with the short one.");
        Assert.True(w.Host.StepUntil(() => !b.ActiveSelf, 120), "The long clip's emitter never came back.");
        Assert.InRange(w.Host.Engine.Time.Time - start, 0.5f - 1e-4f, 0.5f + 1f / 60f + 1e-4f);

        // Warm now: the next two sounds reuse both emitters.
        AudioManager.Play3D(shortClip, Vector3.Zero, 0f);
        AudioManager.Play3D(shortClip, Vector3.Zero, 0f);
        // A total of two proves reuse; a new emitter for either sound would raise it to three or
        // more.
        Assert.Equal(2, PoolManager.Pools[w.Manager.oneShotTemplate].totalCount);
    }

    [Fact]
    public void Play3DWithoutAClipDoesNothing()
    {
        using var w = new AudioWorld();
        w.Lines.Clear();
        AudioManager.Play3D(null, Vector3.Zero, 0.1f);
        // No pool at all means the null clip is turned away before an emitter is requested.
        Assert.Empty(PoolManager.Pools);
        Assert.Empty(w.Lines);
    }

    [Fact]
    public void Play3DFromAFullCappedPoolPlaysNothing()
    {
        using var w = new AudioWorld();
        // Made before the first sound, so Play3D finds this pool, capped at one emitter, under the
        // template's key.
        PoolManager.CreatePool(w.Manager.oneShotTemplate, 0, true, 1);
        var first = AudioWorld.Clip("first", 1f);
        var second = AudioWorld.Clip("second", 1f);

        AudioManager.Play3D(first, Vector3.Zero, 0f);
        AudioManager.Play3D(second, Vector3.Zero, 0f);

        var only = Assert.Single(w.EmittersOut);
        Assert.Same(first, only.GetComponent<AudioSource>()!.Clip);
        // One voice and the first clip show that the refused sound was not put on the busy emitter
        // instead.
        Assert.Equal(1, only.GetComponent<AudioSource>()!.VoiceCount);
        Assert.DoesNotContain(w.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void WithoutAManagerTheCallsDoNothing()
    {
        // A host without a build list has no start screen, and so nothing creates a manager.
        using var host = new HeadlessHost();
        Assert.Null(AudioManager.instance);
        AudioManager.PlayMusic(0);
        AudioManager.Play2D(AudioWorld.Clip("x", 0.1f));
        AudioManager.Play3D(AudioWorld.Clip("x", 0.1f), Vector3.Zero, 0.1f);
        Assert.Empty(PoolManager.Pools);
    }

    [Fact]
    public void PlayMusicOutsideTheTracksWarnsAndKeepsTheMusic()
    {
        using var w = new AudioWorld();
        AudioManager.PlayMusic(0);
        // Cleared so that Assert.Single counts just the warning from the next call. With two
        // tracks, index 2 is the first one out of range.
        w.Lines.Clear();
        AudioManager.PlayMusic(2);
        Assert.Equal(LogLevel.Warning, Assert.Single(w.Lines).Level);
        Assert.Same(w.Manager.musicClips[0], w.Music.Clip);
        Assert.True(w.Music.IsPlaying);
    }
}
