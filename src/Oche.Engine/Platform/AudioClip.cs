namespace Oche.Engine;

/// <summary>Sound samples in memory: mono or stereo floats −1..1.</summary>
public sealed class AudioClip
{
    private static int _nextId;
    public AudioClip(string name, float[] samples, int frequency = 44100, int channels = 1)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        this.name = name; this.samples = samples; this.frequency = frequency; this.channels = channels;
        Id = Interlocked.Increment(ref _nextId);
    }
    public int Id { get; }
    public string name { get; }
    public float[] samples { get; }
    public int frequency { get; }
    public int channels { get; }
    public float length => samples.Length / (float)(frequency * channels);
}

/// <summary>An output with no device: voices last as long as their clip, nothing is heard.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public double Remaining;
        public bool Loop;
        public float Volume;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _done = new();
    private int _next;

    public bool HasDevice => false;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        _voices[++_next] = new Voice { Clip = clip, Remaining = clip.length, Loop = loop, Volume = volume };
        return _next;
    }

    public void Stop(int voice) => _voices.Remove(voice);
    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);
    public void SetVolume(int voice, float volume) { if (_voices.TryGetValue(voice, out var v)) v.Volume = volume; }

    /// <summary>The volume a live voice would be heard at; null when it is not playing (tests read it).</summary>
    public float? VolumeOf(int voice) => _voices.TryGetValue(voice, out var v) ? v.Volume : null;

    /// <summary>Names of the clips sounding now, one per voice.</summary>
    public IReadOnlyList<string> PlayingClips => _voices.Values.Select(v => v.Clip.name).ToArray();
    public int VoiceCount => _voices.Count;

    public void Update(float dt)
    {
        if (_voices.Count == 0) return;
        foreach (var (k, v) in _voices)
        {
            if (v.Loop) continue;
            v.Remaining -= dt;
            if (v.Remaining <= 1e-9) _done.Add(k);
        }
        if (_done.Count == 0) return;
        foreach (var k in _done) _voices.Remove(k);
        _done.Clear();
    }
}
