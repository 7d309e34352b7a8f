using System.Collections;

namespace Oche.Engine;

/// <summary>Something a timed sequence can yield to wait on.</summary>
public abstract class YieldInstruction
{
    internal abstract void Begin(Clock clock, ref WaitState state);
}

/// <summary>Wait N seconds of scaled game time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
    internal override void Begin(Clock clock, ref WaitState s) { s.Kind = WaitKind.GameTime; s.Until = clock.GameTime + Seconds; }
}

/// <summary>Wait N seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
    internal override void Begin(Clock clock, ref WaitState s) { s.Kind = WaitKind.RealTime; s.Until = clock.RealTimeSinceStartup + Seconds; }
}

/// <summary>Wait until a condition holds; tested once per frame from the next frame on.</summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) { _predicate = predicate; }
    internal override void Begin(Clock clock, ref WaitState s) { s.Kind = WaitKind.Condition; s.Condition = _predicate; s.Negate = false; }
}

/// <summary>Wait while a condition holds.</summary>
public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) { _predicate = predicate; }
    internal override void Begin(Clock clock, ref WaitState s) { s.Kind = WaitKind.Condition; s.Condition = _predicate; s.Negate = true; }
}

/// <summary>Wait until the end of the current frame's update (resumes next frame here).</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal override void Begin(Clock clock, ref WaitState s) { s.Kind = WaitKind.Frame; }
}

/// <summary>A wait defined by a flag: the sequence sleeps while <see cref="keepWaiting"/> is true, tested once per frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    private Func<bool>? _test;
    public abstract bool keepWaiting { get; }
    internal override void Begin(Clock clock, ref WaitState s)
    {
        s.Kind = WaitKind.Condition; s.Condition = _test ??= () => keepWaiting; s.Negate = true;
    }
}

internal enum WaitKind : byte { None, Frame, GameTime, RealTime, Condition, Sequence }

internal struct WaitState
{
    public WaitKind Kind;
    public double Until;
    public Func<bool>? Condition;
    public bool Negate;
    public Sequence? Other;
}

/// <summary>A running timed sequence (an iterator stepped once per frame).</summary>
public sealed class Sequence
{
    private readonly Stack<IEnumerator> _stack = new();
    internal WaitState wait;
    internal readonly Component? owner;
    private readonly SequenceRunner _runner;

    internal Sequence(SequenceRunner runner, Component? owner, IEnumerator routine)
    {
        _runner = runner;
        this.owner = owner;
        _stack.Push(routine);
    }

    public bool IsRunning { get; private set; } = true;
    public bool IsFinished => !IsRunning;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        wait = default;
        if (owner != null) owner.sequenceCount--;
    }

    /// <summary>Whether the current wait is over; false keeps it sleeping this frame.</summary>
    internal bool Ready(Clock clock)
    {
        switch (wait.Kind)
        {
            case WaitKind.None:
            case WaitKind.Frame: return true;
            case WaitKind.GameTime: return clock.GameTime >= wait.Until - 1e-9;
            case WaitKind.RealTime: return clock.RealTimeSinceStartup >= wait.Until - 1e-9;
            case WaitKind.Condition: return wait.Condition!() != wait.Negate;
            case WaitKind.Sequence: return !wait.Other!.IsRunning;
            default: return true;
        }
    }

    /// <summary>Runs steps until the sequence yields a wait or ends.</summary>
    internal void Step(Clock clock)
    {
        wait = default;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                Stop();
                return;
            }
            if (!IsRunning) return; // stopped from inside
            if (!more) { _stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case null: wait.Kind = WaitKind.Frame; return;
                case YieldInstruction yi:
                    yi.Begin(clock, ref wait);
                    // A zero wait still yields one frame, as with the original runner.
                    return;
                case IEnumerator nested:
                    _stack.Push(nested); // nested sequences begin at once
                    continue;
                case AsyncOperation op:
                    // A background scene load is waited on until it has switched the scene.
                    if (!op.isDone) { wait.Kind = WaitKind.Condition; wait.Condition = op.IsDoneTest; wait.Negate = false; return; }
                    continue;
                case Sequence other:
                    if (other.IsRunning) { wait.Kind = WaitKind.Sequence; wait.Other = other; return; }
                    continue;
                default:
                    wait.Kind = WaitKind.Frame; return;
            }
        }
        if (_stack.Count == 0 && IsRunning) Stop();
    }
}

/// <summary>Steps every running sequence once per frame without allocating.</summary>
public sealed class SequenceRunner
{
    private readonly List<Sequence> _running = new();
    private readonly Clock _clock;

    internal SequenceRunner(Clock clock) { _clock = clock; }

    public int Count => _running.Count;

    internal Sequence Start(Component? owner, IEnumerator routine)
    {
        var s = new Sequence(this, owner, routine);
        if (owner != null) owner.sequenceCount++;
        s.Step(_clock);
        if (s.IsRunning) _running.Add(s);
        return s;
    }

    /// <summary>Starts a sequence owned by no component (engine and test use).</summary>
    public Sequence StartDetached(IEnumerator routine) => Start(null, routine);

    internal void StopAllOf(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].owner == owner) _running[i].Stop();
    }

    internal void StepAll()
    {
        // Sequences started during this pass already ran their first step.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var s = _running[i];
            if (!s.IsRunning) continue;
            if (s.owner != null && (s.owner.IsDestroyed || !s.owner.gameObject.activeInHierarchy)) { s.Stop(); continue; }
            if (s.Ready(_clock)) s.Step(_clock);
        }
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var s = _running[r];
            if (s.IsRunning) _running[w++] = s;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    internal void Clear()
    {
        foreach (var s in _running) s.Stop();
        _running.Clear();
    }
}
