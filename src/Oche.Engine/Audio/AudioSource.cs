namespace Oche.Engine;

/// <summary>
/// Plays clips through the engine's audio output: one main voice (<see cref="Play"/>) and any
/// number of overlapping one-shots. Muting silences the live voices; disabling or destroying the
/// source stops them.
/// </summary>
public class AudioSource : Component
{
    private float _volume = 1f;
    private bool _mute;
    private int _mainVoice;
    private readonly List<(int Voice, float Scale)> _shots = new();
    private IAudioOutput? _output;

    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake = true;
    /// <summary>Kept for callers; the outputs play every clip at its own pitch.</summary>
    public float pitch = 1f;

    public float volume
    {
        get => _volume;
        set { _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); ApplyVolume(); }
    }

    public bool mute
    {
        get => _mute;
        set { if (_mute == value) return; _mute = value; ApplyVolume(); }
    }

    /// <summary>True while the main voice or any one-shot of this source still sounds.</summary>
    public bool isPlaying
    {
        get
        {
            if (_output == null) return false;
            if (_mainVoice != 0 && !_output.IsPlaying(_mainVoice)) _mainVoice = 0;
            _shots.RemoveAll(s => !_output.IsPlaying(s.Voice));
            return _mainVoice != 0 || _shots.Count > 0;
        }
    }

    private static IAudioOutput Output => EngineHost.Current.Backend.Audio;

    /// <summary>Plays <see cref="clip"/> from the start, replacing the main voice if it still sounds.</summary>
    public void Play()
    {
        if (clip == null || !isActiveAndEnabled) return;
        _output ??= Output;
        if (_mainVoice != 0) _output.Stop(_mainVoice);
        _mainVoice = _output.Play(clip, Effective(1f), loop);
    }

    /// <summary>Plays a clip once over whatever this source already plays.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null)
        {
            Debug.LogWarning($"PlayOneShot without a clip on {gameObject.Path}");
            return;
        }
        if (!isActiveAndEnabled) return;
        _output ??= Output;
        _shots.RemoveAll(s => !_output.IsPlaying(s.Voice));
        float scale = Math.Max(0f, volumeScale);
        _shots.Add((_output.Play(oneShot, Effective(scale), false), scale));
    }

    /// <summary>Stops the main voice and every one-shot of this source.</summary>
    public void Stop()
    {
        if (_output == null) return;
        if (_mainVoice != 0) _output.Stop(_mainVoice);
        _mainVoice = 0;
        foreach (var s in _shots) _output.Stop(s.Voice);
        _shots.Clear();
    }

    private float Effective(float scale) => _mute ? 0f : _volume * scale;

    private void ApplyVolume()
    {
        if (_output == null) return;
        if (_mainVoice != 0) _output.SetVolume(_mainVoice, Effective(1f));
        foreach (var s in _shots) _output.SetVolume(s.Voice, Effective(s.Scale));
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();
}
