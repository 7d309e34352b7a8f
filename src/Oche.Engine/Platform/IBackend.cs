namespace Oche.Engine;

/// <summary>
/// What drives the engine: a window or nothing at all (headless, virtual clock).
/// The backend is the only place that talks to a graphics, input or audio library.
/// </summary>
public interface IBackend : IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }
    /// <summary>Called once before the first frame.</summary>
    void Initialize(EngineHost engine);
    /// <summary>Fills in time, window state and input for the coming frame.</summary>
    void BeginFrame(FrameInput input);
    /// <summary>Draws the current state of the scenes.</summary>
    void Render(EngineHost engine);
    /// <summary>Writes the last drawn frame as a PNG; false when there is nothing to capture.</summary>
    bool SaveScreenshot(string path);
    IAudioOutput Audio { get; }
}

/// <summary>A place sounds are played; a silent one keeps time so players still finish.</summary>
public interface IAudioOutput
{
    bool HasDevice { get; }
    /// <summary>Starts a voice; returns a handle for Stop/IsPlaying/SetVolume.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>Called once per frame with the unscaled frame time.</summary>
    void Update(float unscaledDelta);
}
