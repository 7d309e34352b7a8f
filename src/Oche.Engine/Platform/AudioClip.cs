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
    private readonly Dictionary<int, (double Remaining, bool Loop)> _voices = new();
    private int _next;
    public bool HasDevice => false;
    public int Play(AudioClip clip, float volume, bool loop) { _voices[++_next] = (clip.length, loop); return _next; }
    public void Stop(int voice) => _voices.Remove(voice);
    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);
    public void SetVolume(int voice, float volume) { }
    public void Update(float dt)
    {
        if (_voices.Count == 0) return;
        List<int>? done = null;
        foreach (var (k, v) in _voices)
        {
            if (v.Loop) continue;
            if (v.Remaining - dt <= 0) (done ??= new()).Add(k);
        }
        foreach (var k in _voices.Keys.ToArray())
            if (!_voices[k].Loop) _voices[k] = (_voices[k].Remaining - dt, false);
        if (done != null) foreach (var k in done) _voices.Remove(k);
    }
}
