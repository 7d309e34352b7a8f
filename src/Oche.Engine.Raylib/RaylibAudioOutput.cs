using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Oche.Engine.Raylib;

/// <summary>
/// Sounds through the machine's audio device. Each clip becomes one loaded sound plus aliases that
/// share its samples, so the same clip can overlap itself. Create it with <see cref="Open"/>, which
/// falls back to a silent output where there is no device.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Overlapping copies of one clip; past this the oldest voice of that clip is cut.</summary>
    public const int MaxVoicesPerClip = 8;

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
        if (!_voices.Remove(voice, out var v)) return;
        RL.StopSound(v.Clip.Aliases[v.Slot]);
        v.Clip.Owner[v.Slot] = 0;
    }

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) RL.SetSoundVolume(v.Clip.Aliases[v.Slot], Math.Clamp(volume, 0f, 1f));
    }

    public void Update(float unscaledDelta)
    {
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
