using System.IO.MemoryMappedFiles;

namespace Oche.Engine;

/// <summary>
/// Sound samples in memory, mono or stereo (interleaved), kept as 16-bit PCM as a sound file keeps them:
/// half the memory of floats, and the difference lies far below anything audible.
/// </summary>
public sealed class AudioClip
{
    private static int _nextId;

    /// <summary>Writes a sound into <c>samples</c>, which starts silent.</summary>
    public delegate void Fill(Span<float> samples);

    /// <param name="samples">Floats −1..1 (louder is clipped), converted to 16 bits.</param>
    public AudioClip(string name, ReadOnlySpan<float> samples, int frequency = 44100, int channels = 1)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        this.name = name; this.frequency = frequency; this.channels = channels;
        pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        Id = Interlocked.Increment(ref _nextId);
    }
    /// <summary>
    /// A clip made by <paramref name="fill"/> in floats. The working copy is pages of the system's own, given
    /// back the moment the clip is made: as an array it would stay on the managed heap until a full collection,
    /// which a game that allocates little rarely runs, and the native heap keeps freed megabytes for itself.
    /// </summary>
    public static unsafe AudioClip Synthesize(string name, int length, int frequency, int channels, Fill fill)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        int count = checked(length * channels);
        if (count == 0) return new AudioClip(name, ReadOnlySpan<float>.Empty, frequency, channels);
        long bytes = (long)count * sizeof(float);
        using var pages = MemoryMappedFile.CreateNew(null, bytes);
        using var view = pages.CreateViewAccessor(0, bytes);
        var handle = view.SafeMemoryMappedViewHandle;
        byte* p = null;
        handle.AcquirePointer(ref p);
        try
        {
            // Fresh pages read as zeros: the fill starts from silence.
            var samples = new Span<float>(p + view.PointerOffset, count);
            fill(samples);
            return new AudioClip(name, samples, frequency, channels);
        }
        finally { handle.ReleasePointer(); }
    }

    public int Id { get; }
    public string name { get; }
    /// <summary>The samples, 16-bit, channels interleaved.</summary>
    public short[] pcm { get; }
    /// <summary>Length in samples per channel.</summary>
    public int samples => pcm.Length / channels;
    public int frequency { get; }
    public int channels { get; }
    public float length => pcm.Length / (float)(frequency * channels);

    /// <summary>Copies samples from <paramref name="offsetSamples"/> on into <paramref name="data"/> as floats −1..1; false when the offset is outside the clip.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (start < 0 || start > pcm.Length) return false;
        int n = Math.Min(data.Length, pcm.Length - start);
        for (int i = 0; i < n; i++) data[i] = pcm[start + i] / (float)short.MaxValue;
        return true;
    }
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
