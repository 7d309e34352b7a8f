/*
 * Turns the raw window state of one frame into the level and edge queries that game code polls. A
 * backend fills a FrameInput, InputSystem.Update compares it with the state kept from the previous
 * call, and the static Input class forwards to the InputSystem of the current engine. Update has
 * to run once per frame before the polling code, because pressed, released and pointer edges last
 * just until the next call. The pointer also drives one emulated touch through its phases. Window
 * size and sleep settings are reached the same way, through ScreenInfo and the static Screen.
 */
using System.Numerics;

namespace Oche.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public enum KeyCode
{
    None, Escape, Return, Backspace, Delete, Tab, Space, LeftArrow, RightArrow, UpArrow, DownArrow, Home, End,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, LeftShift, RightShift, LeftControl, RightControl,
}

/// <summary>One finger on the screen (the mouse stands in for the first finger).</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    /// <summary>
    /// Set when the touch begins and left alone afterwards, so position - rawPosition is the whole
    /// drag so far.
    /// </summary>
    public Vector2 rawPosition;
    public Vector2 deltaPosition;
    public float deltaTime;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>What the backend read from the window (or a script) for one frame. Screen coordinates have their origin at the bottom-left.</summary>
public sealed class FrameInput
{
    public float UnscaledDeltaTime;
    public double RealTime;
    public int ScreenWidth = 540, ScreenHeight = 960;
    public Vector2 Pointer;
    public bool PointerDown;
    public bool PointerInside = true;
    public Vector2 Scroll;
    /// <summary>
    /// Keys held right now, not key events. Update finds presses by comparing sets, so a held key
    /// must stay listed: dropping it for one frame reads as a release followed by a new press.
    /// </summary>
    public readonly HashSet<KeyCode> KeysDown = new();
    /// <summary>
    /// Update reads this without clearing it, so an instance that is passed in again repeats its
    /// text unless the filler empties it first.
    /// </summary>
    public readonly System.Text.StringBuilder Typed = new();
    public bool Focused = true;
    public bool Minimized;
    public bool CloseRequested;
}

/// <summary>Touches, pointer, keys and typed text of the current frame.</summary>
public sealed class InputSystem
{
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _pressed = new();
    private readonly HashSet<KeyCode> _released = new();
    private bool _pointerDown, _pointerWasDown;
    private Touch _touch;
    /// <summary>
    /// Stays true through the frame in which the touch ends, so that callers can still fetch the
    /// Ended phase.
    /// </summary>
    private bool _touchActive;
    private Vector2 _lastPointer;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseScrollDelta { get; private set; }
    public string InputString { get; private set; } = "";
    public int TouchCount => _touchActive ? 1 : 0;
    /// <summary>Turns touch emulation off, so only the mouse calls see the pointer.</summary>
    public bool SimulateTouchWithMouse { get; set; } = true;
    /// <summary>Rewrites the backend's frame input before it is read: a bot plays through the same pointer path as a person.</summary>
    public Action<FrameInput>? FrameOverride { get; set; }

    /// <summary>
    /// Valid for index 0 while TouchCount is 1; anything else throws, so check TouchCount first.
    /// </summary>
    public Touch GetTouch(int index)
    {
        if (index != 0 || !_touchActive) throw new ArgumentOutOfRangeException(nameof(index), "No such touch this frame");
        return _touch;
    }

    public bool GetMouseButton(int button) => button == 0 && _pointerDown;
    /// <summary>
    /// True for the single frame in which the pointer went down: the current flag is set and the
    /// previous one is not. Buttons other than 0 are not tracked and report false.
    /// </summary>
    public bool GetMouseButtonDown(int button) => button == 0 && _pointerDown && !_pointerWasDown;
    public bool GetMouseButtonUp(int button) => button == 0 && !_pointerDown && _pointerWasDown;
    public bool GetKey(KeyCode k) => _down.Contains(k);
    public bool GetKeyDown(KeyCode k) => _pressed.Contains(k);
    public bool GetKeyUp(KeyCode k) => _released.Contains(k);
    public bool AnyKeyDown => _pressed.Count > 0 || GetMouseButtonDown(0);

    internal void Update(FrameInput f, float dt)
    {
        // Runs before anything is read, so keys, text and pointer below all come from the
        // rewritten frame.
        FrameOverride?.Invoke(f);
        _pressed.Clear(); _released.Clear();
        // Both comparisons need the previous _down, so it is replaced only after them. With A and
        // B held before and B and C now, C is pressed and A is released.
        foreach (var k in f.KeysDown) if (!_down.Contains(k)) _pressed.Add(k);
        foreach (var k in _down) if (!f.KeysDown.Contains(k)) _released.Add(k);
        _down.Clear();
        foreach (var k in f.KeysDown) _down.Add(k);

        InputString = f.Typed.Length == 0 ? "" : f.Typed.ToString();
        MouseScrollDelta = f.Scroll;
        _pointerWasDown = _pointerDown;
        _pointerDown = f.PointerDown;
        MousePosition = f.Pointer;

        // Dropping the touch here gives no Ended phase. If emulation is turned back on while the
        // pointer is held, TouchCount stays 0 until the next press.
        if (!SimulateTouchWithMouse) { _touchActive = false; return; }
        if (_pointerDown && !_pointerWasDown)
        {
            _touchActive = true;
            _touch = new Touch { fingerId = 0, position = f.Pointer, rawPosition = f.Pointer, deltaPosition = Vector2.Zero, deltaTime = dt, phase = TouchPhase.Began, tapCount = 1 };
        }
        else if (_pointerDown)
        {
            var delta = f.Pointer - _lastPointer;
            _touch.deltaPosition = delta;
            _touch.deltaTime = dt;
            _touch.position = f.Pointer;
            // The comparison is exact, so the smallest movement counts as Moved.
            _touch.phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        }
        else if (_pointerWasDown)
        {
            // The touch is still active here. A pointer down in frames 1 to 3 and up in frame 4
            // gives Began, two frames of Moved or Stationary, Ended in frame 4, and no touch in
            // frame 5.
            _touch.deltaPosition = f.Pointer - _lastPointer;
            _touch.deltaTime = dt;
            _touch.position = f.Pointer;
            _touch.phase = TouchPhase.Ended;
        }
        else _touchActive = false;
        _lastPointer = f.Pointer;
    }
}

/// <summary>Static view of the current engine's input.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each call, so the queries follow a change of the current engine.
    /// </summary>
    private static InputSystem Sys => EngineHost.Current.Input;
    public static int touchCount => Sys.TouchCount;
    public static Touch GetTouch(int index) => Sys.GetTouch(index);
    public static Vector2 mousePosition => Sys.MousePosition;
    public static Vector2 mouseScrollDelta => Sys.MouseScrollDelta;
    public static bool GetMouseButton(int b) => Sys.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => Sys.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => Sys.GetMouseButtonUp(b);
    public static bool GetKey(KeyCode k) => Sys.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => Sys.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => Sys.GetKeyUp(k);
    public static string inputString => Sys.InputString;
    public static bool anyKeyDown => Sys.AnyKeyDown;
}

/// <summary>Window size in pixels, the safe area and the sleep time-out setting.</summary>
public sealed class ScreenInfo
{
    public int Width { get; internal set; } = 540;
    public int Height { get; internal set; } = 960;
    public float Dpi { get; set; } = 96f;
    public Rect SafeArea => new(0, 0, Width, Height);
    /// <summary>Kept for callers; a desktop window never dims on its own.</summary>
    public int SleepTimeout { get; set; } = -2;
}

public static class Screen
{
    public static int width => EngineHost.Current.Screen.Width;
    public static int height => EngineHost.Current.Screen.Height;
    public static float dpi => EngineHost.Current.Screen.Dpi;
    public static Rect safeArea => EngineHost.Current.Screen.SafeArea;
    public static int sleepTimeout { get => EngineHost.Current.Screen.SleepTimeout; set => EngineHost.Current.Screen.SleepTimeout = value; }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    /// <summary>
    /// Matches the initial value of ScreenInfo.SleepTimeout.
    /// </summary>
    public const int SystemSetting = -2;
}
