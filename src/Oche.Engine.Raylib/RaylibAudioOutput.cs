using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Oche.Engine.Raylib;

/// <summary>
/// Sounds through the machine's audio device. Each clip that holds its samples becomes one loaded sound plus
/// aliases that share them, so the same clip can overlap itself. A streamed clip plays through a device stream
/// of its own that the device's thread fills as it mixes, so nothing holds the whole clip and a slow frame of
/// the game never starves it. Create it with <see cref="Open"/>, which falls back to a silent output where
/// there is no device.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Overlapping copies of one clip; past this the oldest voice of that clip is cut.</summary>
    public const int MaxVoicesPerClip = 8;
    /// <summary>Streamed voices at once (one per fill entry below); past this the oldest is cut.</summary>
    public const int MaxStreams = 4;

    /// <summary>What one device stream plays. Read and written under its own lock: the device's thread fills from it.</summary>
    private sealed class Feed
    {
        public AudioClip? Clip;
        public int Position, Channels = 1;
        public bool Loop, Ended;
        public Exception? Fault;
    }

    // The device calls a stream's fill with no context of its own, so each stream slot has its own entry point
    // and its state is class-wide; there is one audio device per process, so one output at a time uses them.
    private static readonly Feed[] Feeds = { new(), new(), new(), new() };
    private static readonly delegate* unmanaged[Cdecl]<void*, uint, void>[] Fills = { &Fill0, &Fill1, &Fill2, &Fill3 };

    private struct StreamVoice { public int Slot; public Rl.AudioStream Stream; }
    private readonly Dictionary<int, StreamVoice> _streams = new();

    private sealed class ClipSounds
    {
        public Rl.Sound Source;
        public readonly List<Rl.Sound> Aliases = new();
        public readonly List<int> Owner = new(); // voice id per slot, 0 = free
    }

    private struct Voice { public ClipSounds Clip; public int Slot; public bool Loop; }

    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private int _nextVoice;
    private bool _disposed;

    private RaylibAudioOutput() { }

    public bool HasDevice => !_disposed;

    /// <summary>Opens the audio device; a silent output when that fails (no device, common on CI machines).</summary>
    public static IAudioOutput Open()
    {
        try
        {
            RL.InitAudioDevice();
            if (RL.IsAudioDeviceReady()) return new RaylibAudioOutput();
            Debug.Log("No audio device; sound is silent");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogError($"Audio library missing: {e.Message}; sound is silent");
        }
        return new SilentAudioOutput();
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (_disposed || clip.samples == 0) return 0;
        if (clip.streamed) return PlayStream(clip, volume, loop);
        var sounds = SoundsOf(clip);
        int slot = FreeSlot(sounds);
        var sound = sounds.Aliases[slot];
        int id = ++_nextVoice;
        if (sounds.Owner[slot] != 0) _voices.Remove(sounds.Owner[slot]);
        sounds.Owner[slot] = id;
        _voices[id] = new Voice { Clip = sounds, Slot = slot, Loop = loop };
        RL.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        RL.PlaySound(sound);
        return id;
    }

    public void Stop(int voice)
    {
        if (_streams.ContainsKey(voice)) { StopStream(voice); return; }
        if (!_voices.Remove(voice, out var v)) return;
        RL.StopSound(v.Clip.Aliases[v.Slot]);
        v.Clip.Owner[v.Slot] = 0;
    }

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice) || _streams.ContainsKey(voice);

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) RL.SetSoundVolume(v.Clip.Aliases[v.Slot], Math.Clamp(volume, 0f, 1f));
        else if (_streams.TryGetValue(voice, out var sv)) RL.SetAudioStreamVolume(sv.Stream, Math.Clamp(volume, 0f, 1f));
    }

    public void Update(float unscaledDelta)
    {
        if (_streams.Count > 0) EndStreams();
        if (_voices.Count == 0) return;
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            var sound = v.Clip.Aliases[v.Slot];
            if (RL.IsSoundPlaying(sound)) continue;
            // Sounds have no loop of their own: a looping voice starts over when it ends.
            if (v.Loop) RL.PlaySound(sound);
            else _finished.Add(id);
        }
        foreach (var id in _finished)
        {
            var v = _voices[id];
            v.Clip.Owner[v.Slot] = 0;
            _voices.Remove(id);
        }
    }

    private int PlayStream(AudioClip clip, float volume, bool loop)
    {
        int slot = -1;
        for (int i = 0; i < MaxStreams && slot < 0; i++)
            if (!_streams.Values.Any(v => v.Slot == i)) slot = i;
        if (slot < 0)
        {
            int oldest = _streams.Keys.Min();
            slot = _streams[oldest].Slot;
            StopStream(oldest);
        }
        var feed = Feeds[slot];
        lock (feed)
        {
            feed.Clip = clip; feed.Position = 0; feed.Channels = clip.channels;
            feed.Loop = loop; feed.Ended = false; feed.Fault = null;
        }
        var stream = RL.LoadAudioStream((uint)clip.frequency, 16, (uint)clip.channels);
        RL.SetAudioStreamCallback(stream, Fills[slot]);
        RL.SetAudioStreamVolume(stream, Math.Clamp(volume, 0f, 1f));
        RL.PlayAudioStream(stream);
        int id = ++_nextVoice;
        _streams[id] = new StreamVoice { Slot = slot, Stream = stream };
        return id;
    }

    private void StopStream(int voice)
    {
        if (!_streams.Remove(voice, out var v)) return;
        // Unloading waits for the device's mixing, so the feed is no longer read once it returns. The feed's
        // lock is never held across a call into the device: the device's thread holds its own lock as it fills.
        RL.StopAudioStream(v.Stream);
        RL.UnloadAudioStream(v.Stream);
        var feed = Feeds[v.Slot];
        lock (feed) { feed.Clip = null; feed.Fault = null; }
    }

    /// <summary>Ends the streamed voices whose one-shot has run out or whose clip failed to make its samples.</summary>
    private void EndStreams()
    {
        _finished.Clear();
        foreach (var (id, v) in _streams)
        {
            var feed = Feeds[v.Slot];
            Exception? fault;
            bool ended;
            lock (feed) { fault = feed.Fault; ended = feed.Ended; }
            if (fault != null) Debug.LogException(fault);
            if (fault != null || ended) _finished.Add(id);
        }
        foreach (var id in _finished) StopStream(id);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill0(void* data, uint frames) => Fill(0, data, frames);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill1(void* data, uint frames) => Fill(1, data, frames);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill2(void* data, uint frames) => Fill(2, data, frames);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill3(void* data, uint frames) => Fill(3, data, frames);

    /// <summary>On the device's thread: the stream's next frames, 16-bit; silence once it has nothing to say.</summary>
    private static void Fill(int slot, void* data, uint frames)
    {
        var feed = Feeds[slot];
        lock (feed)
        {
            var dest = new Span<short>(data, (int)frames * feed.Channels);
            var clip = feed.Clip;
            if (clip == null || feed.Ended || feed.Fault != null) { dest.Clear(); return; }
            try
            {
                feed.Position = clip.Read(feed.Position, dest, feed.Loop);
                feed.Ended = !feed.Loop && feed.Position >= clip.samples;
            }
            catch (Exception e)
            {
                // Nothing may escape into the device's thread: the main loop reports it and ends the voice.
                dest.Clear();
                feed.Fault = e;
            }
        }
    }

    private ClipSounds SoundsOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        s = new ClipSounds();
        fixed (short* data = clip.pcm)
        {
            var wave = new Rl.Wave
            {
                // Raylib's wave frame count, whatever the field's name says.
                SampleCount = (uint)clip.samples,
                SampleRate = (uint)clip.frequency,
                SampleSize = 16,
                Channels = (uint)clip.channels,
                Data = data,
            };
            s.Source = RL.LoadSoundFromWave(wave);
        }
        s.Aliases.Add(s.Source);
        s.Owner.Add(0);
        _clips[clip] = s;
        return s;
    }

    private static int FreeSlot(ClipSounds s)
    {
        for (int i = 0; i < s.Aliases.Count; i++)
            if (s.Owner[i] == 0 && !RL.IsSoundPlaying(s.Aliases[i])) return i;
        if (s.Aliases.Count < MaxVoicesPerClip)
        {
            s.Aliases.Add(RL.LoadSoundAlias(s.Source));
            s.Owner.Add(0);
            return s.Aliases.Count - 1;
        }
        // All busy: cut the one started longest ago (lowest voice id).
        int oldest = 0;
        for (int i = 1; i < s.Owner.Count; i++) if (s.Owner[i] < s.Owner[oldest]) oldest = i;
        RL.StopSound(s.Aliases[oldest]);
        return oldest;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var id in _streams.Keys.ToArray()) StopStream(id);
        foreach (var s in _clips.Values)
        {
            for (int i = 1; i < s.Aliases.Count; i++) RL.UnloadSoundAlias(s.Aliases[i]);
            RL.UnloadSound(s.Source);
        }
        _clips.Clear();
        _voices.Clear();
        RL.CloseAudioDevice();
    }
}
