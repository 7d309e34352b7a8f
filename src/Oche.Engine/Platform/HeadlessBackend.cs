using System.Numerics;

namespace Oche.Engine;

/// <summary>
/// No window: a fixed 1/60 s step on a virtual clock and input from a script, so a test or a
/// benchmark runs a whole match in milliseconds, the same way every time.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    public const float Step = 1f / 60f;
    private long _frames;
    private Vector2 _pointer;
    private bool _pointerDown;
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _tapNext = new();
    private readonly System.Text.StringBuilder _typed = new();
    private bool _focused = true, _minimized, _closeRequested;
    private Vector2 _scroll;

    public HeadlessBackend(int width = 540, int height = 960) { Width = width; Height = height; }

    public string Name => "headless";
    public bool IsHeadless => true;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public IAudioOutput Audio { get; } = new SilentAudioOutput();
    public float FixedStep { get; set; } = Step;
    public long RenderedFrames { get; private set; }

    /// <summary>
    /// While the engine <see cref="EngineHost.KeepsRealTime"/>, frames wait for the wall clock, so a peer on
    /// another machine sees this one's seconds as seconds (the executable; tests keep the racing clock).
    /// </summary>
    public bool PaceToWallClock { get; set; }
    /// <summary>Virtual seconds per wall-clock second while pacing (1: real time).</summary>
    public double PaceFactor { get; set; } = 1;

    private EngineHost? _engine;
    private long _paceFrames = -1;
    private long _paceStart;

    public void Initialize(EngineHost engine) { _engine = engine; }

    public void BeginFrame(FrameInput f)
    {
        _frames++;
        if (PaceToWallClock && _engine is { KeepsRealTime: true }) Pace();
        else _paceFrames = -1;
        f.UnscaledDeltaTime = FixedStep;
        f.RealTime = _frames * (double)FixedStep;
        f.ScreenWidth = Width; f.ScreenHeight = Height;
        f.Pointer = _pointer; f.PointerDown = _pointerDown;
        f.KeysDown.Clear();
        foreach (var k in _held) f.KeysDown.Add(k);
        foreach (var k in _tapNext) f.KeysDown.Add(k);
        _tapNext.Clear();
        f.Typed.Clear(); f.Typed.Append(_typed); _typed.Clear();
        f.Scroll = _scroll; _scroll = Vector2.Zero;
        f.Focused = _focused; f.Minimized = _minimized;
        f.CloseRequested = _closeRequested; _closeRequested = false;
    }

    private void Pace()
    {
        if (_paceFrames < 0) { _paceFrames = _frames; _paceStart = System.Diagnostics.Stopwatch.GetTimestamp(); return; }
        var due = TimeSpan.FromSeconds((_frames - _paceFrames) * (double)FixedStep / Math.Max(0.01, PaceFactor));
        var ahead = due - System.Diagnostics.Stopwatch.GetElapsedTime(_paceStart);
        if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
    }

    public void Render(EngineHost engine) { RenderedFrames++; }
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }

    // Script: what the next frames will read.
    public void SetPointer(Vector2 screen, bool down) { _pointer = screen; _pointerDown = down; }
    public void MovePointer(Vector2 screen) => _pointer = screen;
    public void PointerDown(bool down) => _pointerDown = down;
    public Vector2 Pointer => _pointer;
    public bool IsPointerDown => _pointerDown;
    /// <summary>Key held for exactly the next frame.</summary>
    public void TapKey(KeyCode k) => _tapNext.Add(k);
    public void HoldKey(KeyCode k, bool down) { if (down) _held.Add(k); else _held.Remove(k); }
    public void Type(string text) => _typed.Append(text);
    public void Scroll(Vector2 delta) => _scroll += delta;
    public void SetFocused(bool focused) => _focused = focused;
    public void SetMinimized(bool minimized) => _minimized = minimized;
    public void RequestClose() => _closeRequested = true;
    public void Resize(int width, int height) { Width = width; Height = height; }
}
