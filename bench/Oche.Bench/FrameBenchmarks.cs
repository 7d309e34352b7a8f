/*
 * Measures what one headless engine frame costs in time and allocated bytes, with either 1,000
 * moving objects or 10,000 endless coroutines as the load. NewEngine and the populate methods
 * serve two paths: Measure times its own loop and returns a Result judged against fixed targets,
 * while the EngineFrameBenchmark subclasses hand the same loads to BenchmarkDotNet. Both paths
 * keep one order: boot, populate, warm up, measure, dispose the engine, delete its data folder.
 */
using System.Collections;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Oche.Engine;

namespace Oche.Bench;

/// <summary>Steady-state cost of a headless engine frame under two loads.</summary>
public static class FrameBenchmarks
{
    public static readonly string[] Names = { "objects", "sequences" };
    public const int ObjectCount = 1_000;
    public const int SequenceCount = 10_000;

    public sealed record Result(string Name, double MsPerFrame, double BytesPerFrame, long Frames, double TargetMs, string Line)
    {
        /// <summary>
        /// The byte test is exact: a single byte over 6,000 frames fails it, although Line would
        /// print 0.0 B.
        /// </summary>
        public bool MetTargets => MsPerFrame <= TargetMs && BytesPerFrame == 0;
    }

    /// <summary>An engine with no log output, headless, for measuring.</summary>
    public static EngineHost NewEngine(string dataDir)
    {
        var engine = new EngineHost(new HeadlessBackend(), new EngineOptions { DataDir = dataDir, LogToConsole = false, LogToFile = false, RandomSeed = 1 });
        // The scene's callback does nothing, so the load comes from the populate methods, called
        // after Boot.
        engine.Scenes.Register("Bench", 0, _ => { });
        engine.Boot();
        return engine;
    }

    public static void PopulateObjects(EngineHost engine)
    {
        var root = new GameObject("Objects");
        for (int i = 0; i < ObjectCount; i++)
        {
            var go = new GameObject("Object " + i);
            go.transform.SetParent(root.transform, false);
            // Phases are staggered by 0.01, from 0 up to 9.99, so the objects sit at different
            // points of the sine.
            go.AddComponent<Mover>().phase = i * 0.01f;
        }
    }

    public static void PopulateSequences(EngineHost engine)
    {
        // A hundred owners with a hundred sequences each: waits of one frame, of scaled time and of a condition.
        for (int o = 0; o < SequenceCount / 100; o++)
        {
            var owner = new GameObject("Owner " + o).AddComponent<SequenceOwner>();
            for (int s = 0; s < 100; s++)
            {
                // Of each owner's hundred, 25 wait on time (kind 0), 25 on the condition (kind 1)
                // and 50 resume each frame (kinds 2 and 3).
                int kind = s % 4;
                owner.StartCoroutine(kind switch
                {
                    0 => owner.WaitSeconds(),
                    1 => owner.WaitCondition(),
                    _ => owner.EveryFrame(),
                });
            }
        }
    }

    /// <summary>
    /// Any name other than "objects" runs the sequence load. Frames must be above zero, since both
    /// averages divide by it.
    /// </summary>
    public static Result Measure(string name, int warmup = 600, int frames = 6_000)
    {
        var dir = Path.Combine(Path.GetTempPath(), "oche-bench-" + Environment.ProcessId);
        try
        {
            using var engine = NewEngine(dir);
            if (name == "objects") PopulateObjects(engine); else PopulateSequences(engine);
            // Warm up by count and by time, so the measured frames run fully optimised (tiered) code.
            var warm = Stopwatch.StartNew();
            // Stops only when both bounds are reached: at 0.1 ms a frame, 600 frames take 60 ms,
            // so the 1500 ms bound decides.
            for (int i = 0; i < warmup || warm.ElapsedMilliseconds < 1500; i++) engine.Frame();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            // Counts this thread's allocations only; work the engine did on another thread would
            // not show.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) engine.Frame();
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            double ms = sw.Elapsed.TotalMilliseconds / frames;
            double perFrame = bytes / (double)frames;
            double target = name == "objects" ? 0.1 : 1.0;
            string what = name == "objects" ? $"{ObjectCount} objects with an updating component" : $"{engine.Sequences.Count} running sequences";
            string line = $"{name}: {what}: {ms:F4} ms/frame (target <= {target} ms), {perFrame:F1} B/frame allocated (target 0), {frames} frames";
            return new Result(name, ms, perFrame, frames, target, line);
        }
        finally
        {
            // The engine, declared inside the try, is already disposed here. A missing folder also
            // raises an IOException, so it is ignored too.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>The per-frame work of a typical scene object: read the clock, move a little.</summary>
public sealed class Mover : Component
{
    public float phase;
    protected override void Update()
    {
        phase += Time.deltaTime;
        var p = transform.localPosition;
        p.Y = MathF.Sin(phase);
        transform.localPosition = p;
    }
}

public sealed class SequenceOwner : Component
{
    /// <summary>
    /// One instance serves all of this owner's timed sequences, so waiting again creates no new
    /// object.
    /// </summary>
    private readonly WaitForSeconds _short = new(0.05f);
    private WaitUntil? _condition;
    private int _ticks;

    public IEnumerator EveryFrame()
    {
        while (true) { _ticks++; yield return null; }
    }

    public IEnumerator WaitSeconds()
    {
        while (true) yield return _short;
    }

    public IEnumerator WaitCondition()
    {
        // Created on first use because a field initializer cannot read _ticks; later sequences of
        // the owner share it. It holds when _ticks is a multiple of 8: 48 passes, 50 does not.
        _condition ??= new WaitUntil(() => (_ticks & 7) == 0);
        while (true) yield return _condition;
    }
}

/// <summary>One engine frame over a populated scene, measured by BenchmarkDotNet.</summary>
[MemoryDiagnoser]
public abstract class EngineFrameBenchmark
{
    private EngineHost _engine = null!;
    private string _dir = "";

    protected abstract void Populate(EngineHost engine);

    [GlobalSetup]
    public void Setup()
    {
        // A fresh GUID keeps each setup's data folder separate.
        _dir = Path.Combine(Path.GetTempPath(), "oche-bdn-" + Guid.NewGuid().ToString("N"));
        _engine = FrameBenchmarks.NewEngine(_dir);
        Populate(_engine);
        for (int i = 0; i < 300; i++) _engine.Frame();
    }

    protected void Step() => _engine.Frame();

    [GlobalCleanup]
    public void Cleanup() { _engine.Dispose(); try { Directory.Delete(_dir, true); } catch (IOException) { } }
}

public class ObjectsBenchmark : EngineFrameBenchmark
{
    protected override void Populate(EngineHost engine) => FrameBenchmarks.PopulateObjects(engine);

    [Benchmark(Description = "frame, 1,000 updating objects")]
    public void Frame() => Step();
}

public class SequencesBenchmark : EngineFrameBenchmark
{
    protected override void Populate(EngineHost engine) => FrameBenchmarks.PopulateSequences(engine);

    [Benchmark(Description = "frame, 10,000 running sequences")]
    public void Frame() => Step();
}
