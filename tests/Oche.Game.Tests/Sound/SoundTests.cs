/*
 * Checks the clips of SoundPool and the playing done by SoundManager, without a sound device. The
 * pool tests read samples directly and judge loudness, endings and loop seams. The manager tests
 * boot an EngineHost on RecordingBackend, whose RecordingAudio notes plays and volume changes
 * while a SilentAudioOutput keeps the state of the voices. SoundManager is reached through static
 * members, so a test calls Start before using it; a second Start on the same data directory acts
 * as a restart.
 */
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Shell;

namespace Oche.Game.Tests.Sound;

public class SoundPoolTests
{
    [Fact]
    public void The_pool_holds_every_named_clip_audible_and_within_full_scale()
    {
        var pool = SoundPool.CreateDefault();
        var names = new[] { "bo", "s", "bull", "tc", "r", "te", "result2", "award_nod", "award_big", "time_up", "reward" };
        // The comparison is by order as well as by name, so adding or moving an effect means
        // changing this list too.
        Assert.Equal(names, pool.Se.Select(c => c.name));
        Assert.NotEmpty(pool.Bgm);
        foreach (var clip in pool.Se.Concat(pool.Bgm))
        {
            Assert.True(clip.length is > 0.03f and < 60f, $"{clip.name}: {clip.length} s");
            var samples = Samples(clip);
            // Normalised below full scale: nothing was clipped on the way to 16 bits.
            Assert.True(samples.Max(MathF.Abs) < 0.95f, $"{clip.name} reaches full scale");
            // A steady sine with peak 0.02 has an rms of about 0.014 and passes; one with peak
            // 0.01 has about 0.007 and counts as silent.
            double rms = Math.Sqrt(samples.Average(v => (double)v * v));
            Assert.True(rms > 0.01, $"{clip.name} is silent (rms {rms})");
            // Effects fade out instead of stopping on a click.
            if (!pool.Bgm.Contains(clip)) Assert.True(MathF.Abs(samples[^1]) < 0.01f, $"{clip.name} ends abruptly");
        }
        // Music loops: the last sample leads into the first without a jump.
        foreach (var m in pool.Bgm)
        {
            var samples = Samples(m);
            Assert.True(MathF.Abs(samples[^1] - samples[0]) < 0.05f, $"{m.name} loops with a click");
        }
    }

    [Fact]
    public void Music_streams_in_uneven_pieces_round_the_loop_seam_exactly_as_the_loop_rendered_whole()
    {
        foreach (var m in SoundPool.CreateDefault().Bgm)
        {
            Assert.True(m.streamed, $"{m.name} holds its samples");
            Assert.Empty(m.pcm);
            var whole = new short[m.samples];
            // Without looping, one read from 0 fills the buffer and returns the position just past
            // the last sample; this copy is the reference for the pieces below.
            Assert.Equal(m.samples, m.Read(0, whole, loop: false));

            // As the device asks: pieces of its own sizes from a little before the end, over the seam and on.
            int from = m.samples - 5000, position = from;
            var heard = new List<short>();
            // The sizes add up to 8021 samples. The first five take 2973, so the piece of 3000
            // crosses the seam after 2027 samples, and the last piece ends at 8021 - 5000 = 3021
            // in the next round.
            foreach (int size in new[] { 441, 1470, 37, 1024, 1, 3000, 2048 })
            {
                var piece = new short[size];
                position = m.Read(position, piece, loop: true);
                heard.AddRange(piece);
            }
            Assert.Equal(Enumerable.Range(0, heard.Count).Select(i => whole[(from + i) % m.samples]), heard);
            Assert.Equal(heard.Count - 5000, position);
        }
    }

    private static float[] Samples(AudioClip clip)
    {
        var data = new float[clip.samples * clip.channels];
        // An unchecked failure could leave the buffer at zero and show up as a silent clip
        // instead.
        Assert.True(clip.GetData(data, 0));
        return data;
    }
}

/// <summary>An audio output that remembers every voice it was asked to play.</summary>
internal sealed class RecordingAudio : IAudioOutput
{
    private readonly SilentAudioOutput _inner = new();
    public readonly List<(int voice, string clip, float volume, bool loop)> Plays = new();
    /// <summary>
    /// Holds the latest volume of each voice, whereas Plays keeps the volume a voice started with.
    /// </summary>
    public readonly Dictionary<int, float> Volumes = new();
    public bool HasDevice => false;
    public int Play(AudioClip clip, float volume, bool loop)
    {
        // The inner output goes first because it hands out the voice number under which the call
        // is recorded.
        int v = _inner.Play(clip, volume, loop);
        Plays.Add((v, clip.name, volume, loop));
        Volumes[v] = volume;
        return v;
    }
    public void Stop(int voice) => _inner.Stop(voice);
    public bool IsPlaying(int voice) => _inner.IsPlaying(voice);
    public void SetVolume(int voice, float volume) => Volumes[voice] = volume;
    public void Update(float dt) => _inner.Update(dt);
}

internal sealed class RecordingBackend : IBackend
{
    private readonly HeadlessBackend _inner = new();
    /// <summary>
    /// One recorder for the backend's lifetime: the engine gets it through Audio and the test
    /// through this property, so both see the same lists.
    /// </summary>
    public RecordingAudio Recorder { get; } = new();
    public string Name => _inner.Name;
    public bool IsHeadless => true;
    public IAudioOutput Audio => Recorder;
    public void Initialize(EngineHost engine) => _inner.Initialize(engine);
    public void BeginFrame(FrameInput input) => _inner.BeginFrame(input);
    public void Render(EngineHost engine) => _inner.Render(engine);
    public bool SaveScreenshot(string path) => false;
    public void Dispose() => _inner.Dispose();
}

public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so tests don't share saved settings, while two
    /// Starts within one test do.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "oche-sound-" + Guid.NewGuid().ToString("N"));
    private EngineHost? _engine;

    private (EngineHost engine, RecordingAudio audio) Start()
    {
        // The old engine shuts down before the new one opens the same directory. The recorder
        // returned is new, so it holds none of the plays from before the restart.
        _engine?.Dispose();
        var backend = new RecordingBackend();
        _engine = new EngineHost(backend, new EngineOptions
        {
            DataDir = _dataDir, RandomSeed = 1, LogToConsole = false, LogToFile = false,
            Configure = e => SoundPool.Register(e.Resources),
        });
        _engine.Boot();
        _engine.Frame();
        return (_engine, backend.Recorder);
    }

    public void Dispose()
    {
        _engine?.Dispose();
        // A directory that was never created or is still in use raises an IOException, which must
        // not fail a test that has passed.
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_first_start_plays_at_full_volume_unmuted_under_a_persistent_manager()
    {
        var (engine, audio) = Start();
        SoundManager.PlayBgm("bgm");
        SoundManager.PlaySe("s", false);
        Assert.Equal(new[] { ("bgm", 1f, true), ("s", 1f, false) }, audio.Plays.Select(p => (p.clip, p.volume, p.loop)));
        Assert.False(SoundManager.Mute.Bgm || SoundManager.Mute.Se);
        Assert.Equal(1f, SoundManager.Volume.Se);

        var manager = SoundManager._instance;
        Assert.Equal("SoundManager", manager.gameObject.name);
        Assert.Equal("DontDestroyOnLoad", manager.gameObject.Scene?.name);
        Assert.Equal(SoundPool.CreateDefault().Se.Select(c => c.name),
            manager.transform.Find("Se")!.Children.Select(c => c.name));
        Assert.Same(manager, SoundManager._instance);
    }

    [Fact]
    public void Mutes_and_volumes_survive_a_restart_and_are_written_at_once()
    {
        var (engine, _) = Start();
        SoundManager.Mute.Se = true;
        SoundManager.Mute.Bgm = true;
        SoundManager.Volume.Se = 0.4f;
        // Read the table as another process would, before this engine quits.
        var onDisk = new PlayerPrefsStore(Path.Combine(_dataDir, PlayerPrefsStore.FileName));
        Assert.Equal(1, onDisk.GetInt(SoundManager.Mute.SeKey));
        Assert.Equal(1, onDisk.GetInt(SoundManager.Mute.BgmKey));
        Assert.Equal(0.4f, onDisk.GetFloat(SoundManager.Volume.SeKey), 5);
        onDisk.Dispose();

        var (_, audio) = Start();
        Assert.True(SoundManager.Mute.Se && SoundManager.Mute.Bgm);
        Assert.All(SoundManager.SeSources, s => Assert.True(s.mute && MathF.Abs(s.volume - 0.4f) < 1e-5f));
        SoundManager.PlaySe("bo", false);
        // A muted effect still starts a voice, at volume 0, and the 0.4 is kept for when the mute
        // is lifted.
        Assert.Equal(0f, audio.Plays.Single().volume);

        SoundManager.Mute.Se = false;
        SoundManager.PlaySe("bo", false);
        Assert.Equal(0.4f, audio.Plays.Last().volume, 5);
    }

    [Fact]
    public void Playing_the_music_already_on_does_not_restart_it_but_resets_its_volume()
    {
        var (_, audio) = Start();
        SoundManager.PlayBgm("bgm");
        SoundManager.Volume.Bgm = 0.2f;
        SoundManager.PlayBgm("bgm");
        Assert.Single(audio.Plays);
        Assert.Equal(1f, SoundManager.Volume.Bgm);
        // The reset must reach the voice already playing, not just the stored setting.
        Assert.Equal(1f, audio.Volumes[audio.Plays[0].voice]);

        SoundManager.PlayBgm("no such track");
        Assert.Single(audio.Plays);
        Assert.True(SoundManager.BgmPlayer.isPlaying);

        SoundManager.PlayBgm("bgm_game");
        Assert.Equal("bgm_game", audio.Plays.Last().clip);
        Assert.False(audio.IsPlaying(audio.Plays[0].voice));
    }

    [Fact]
    public void Effects_overlap_unknown_names_play_nothing_and_stop_silences_them()
    {
        var (engine, audio) = Start();
        var button = new GameObject("OK").AddComponent<ButtonSound>();
        button.Play();
        engine.Frame();
        button.Play();
        var bo = audio.Plays.Where(p => p.clip == "bo").ToList();
        Assert.Equal(2, bo.Count);
        Assert.All(bo, p => Assert.True(audio.IsPlaying(p.voice)));

        int before = audio.Plays.Count;
        SoundManager.PlaySe("nothing", false);
        Assert.Equal(before, audio.Plays.Count);
        Assert.DoesNotContain(engine.Log.Recent, l => l.Level == LogLevel.Error);

        var jingle = new GameObject("Banner");
        // Inactive while being set up, so that the name and flag are in place before activation
        // plays the sound.
        jingle.SetActive(false);
        var ps = jingle.AddComponent<PlaySound>();
        ps._name = "result2";
        ps._onEnable = true;
        jingle.SetActive(true);
        Assert.Equal("result2", audio.Plays.Last().clip);

        SoundManager.StopSe("bo");
        Assert.All(bo, p => Assert.False(audio.IsPlaying(p.voice)));
        // Stopping by name leaves the other effect running; the call without a name then stops
        // that too.
        Assert.True(audio.IsPlaying(audio.Plays.Last().voice));
        SoundManager.StopSe();
        Assert.False(audio.IsPlaying(audio.Plays.Last().voice));
    }
}
