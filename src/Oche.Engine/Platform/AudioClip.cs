using System.IO.MemoryMappedFiles;

namespace Oche.Engine;

/// <summary>
/// Sound samples, mono or stereo (interleaved), as 16-bit PCM as a sound file keeps them: half the memory of
/// floats, and the difference lies far below anything audible. A clip either holds its samples or, made by
/// <see cref="Stream"/>, produces them as it plays, so a long loop costs no memory while it sounds.
/// </summary>
public sealed class AudioClip
{
    private static int _nextId;

    /// <summary>Writes a sound into <c>samples</c>, which starts silent.</summary>
    public delegate void Fill(Span<float> samples);

    /// <summary>
    /// Writes the clip's frames from frame <c>offset</c> on into <c>samples</c> (16-bit, channels interleaved;
    /// never past the clip's end). Outputs call it from their own audio thread, so it must not touch game state.
    /// </summary>
    public delegate void Reader(int offset, Span<short> samples);

    private readonly Reader? _reader;
    private readonly int _frames;

    /// <param name="samples">Floats −1..1 (louder is clipped), converted to 16 bits.</param>
    public AudioClip(string name, ReadOnlySpan<float> samples, int frequency = 44100, int channels = 1)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        this.name = name; this.frequency = frequency; this.channels = channels;
        pcm = new short[samples.Length];
        ToPcm(samples, pcm);
        _frames = samples.Length / channels;
        Id = Interlocked.Increment(ref _nextId);
    }

    private AudioClip(string name, int frames, int frequency, int channels, Reader reader)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        this.name = name; this.frequency = frequency; this.channels = channels;
        pcm = Array.Empty<short>();
        _frames = frames;
        _reader = reader;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>A clip of <paramref name="frames"/> frames that <paramref name="reader"/> produces a stretch at a time as it plays.</summary>
    public static AudioClip Stream(string name, int frames, int frequency, int channels, Reader reader) =>
        new(name, frames, frequency, channels, reader);

    /// <summary>Floats −1..1 (louder is clipped) as 16-bit samples.</summary>
    public static void ToPcm(ReadOnlySpan<float> samples, Span<short> pcm)
    {
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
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
    /// <summary>The samples, 16-bit, channels interleaved; empty for a streamed clip.</summary>
    public short[] pcm { get; }
    /// <summary>True when the clip makes its samples as it plays instead of holding them.</summary>
    public bool streamed => _reader != null;
    /// <summary>Length in samples per channel.</summary>
    public int samples => _frames;
    public int frequency { get; }
    public int channels { get; }
    public float length => _frames / (float)frequency;

    /// <summary>Copies samples from <paramref name="offsetSamples"/> on into <paramref name="data"/> as floats −1..1; false when the offset is outside the clip.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > _frames) return false;
        int n = Math.Min(data.Length / channels, _frames - offsetSamples) * channels;
        short[] buffer = System.Buffers.ArrayPool<short>.Shared.Rent(Math.Max(n, 1));
        try
        {
            var part = buffer.AsSpan(0, n);
            Read(offsetSamples, part, loop: false);
            for (int i = 0; i < n; i++) data[i] = part[i] / (float)short.MaxValue;
        }
        finally { System.Buffers.ArrayPool<short>.Shared.Return(buffer); }
        return true;
    }

    /// <summary>
    /// Fills <paramref name="dest"/> (channels interleaved) with the frames from <paramref name="position"/> on:
    /// round again from the first frame when <paramref name="loop"/>, silence past the end otherwise.
    /// Returns the position after the last frame written (the clip's length once a one-shot has run out).
    /// </summary>
    public int Read(int position, Span<short> dest, bool loop)
    {
        int frames = dest.Length / channels;
        if (_frames == 0) { dest.Clear(); return 0; }
        while (frames > 0)
        {
            if (position >= _frames)
            {
                if (!loop) { dest.Clear(); return _frames; }
                position = 0;
            }
            int n = Math.Min(frames, _frames - position);
            var part = dest[..(n * channels)];
            if (_reader != null) _reader(position, part);
            else pcm.AsSpan(position * channels, n * channels).CopyTo(part);
            dest = dest[part.Length..];
            position += n;
            frames -= n;
        }
        dest.Clear(); // an odd sample left of a stereo buffer
        return position;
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
