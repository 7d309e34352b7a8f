using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Service;

namespace Oche.Game.Match;

/// <summary>
/// The autoplay switch of the current engine: the executable's --autoplay and --skill set it while it
/// configures the engine, a test for its own engine; the match scene hands the bot its skill.
/// </summary>
public static class Autoplay
{
    private sealed class State { public bool enabled; public float skill = 0.7f; }

    /// <summary>A bot throws the local player's darts in every match of this engine.</summary>
    public static bool Enabled { get => PerEngine.Get<State>().enabled; set => PerEngine.Get<State>().enabled = value; }
    /// <summary>0 (wild) .. 1 (dead-on): the aim spread of the bot is (1 − skill) × 7 board units.</summary>
    public static float Skill { get => PerEngine.Get<State>().skill; set => PerEngine.Get<State>().skill = value; }
}

/// <summary>
/// Throws the local player's darts through the pointer, as a person would: it rewrites the frame's
/// pointer before the input system reads it, so the gesture code, the UI hit test and the flight all run
/// as for a mouse. It aims by predicting the flight and adds a random spread that shrinks with skill.
/// </summary>
public sealed class AutoplayBot : Component
{
    public float skill = 0.7f;
    /// <summary>Pause before each throw, seconds.</summary>
    public float thinkTime = 0.35f;
    public const int MoveFrames = 6;
    public const float PressHeight = 0.2f;

    /// <summary>The match whose darts the bot throws; set by the scene builder.</summary>
    public GameManager? gameManager;

    private readonly Queue<(Vector2 pos, bool down)> _script = new();
    private float _wait;
    private Action<FrameInput>? _hook;

    /// <summary>The board point the last planned throw aimed at (before the spread).</summary>
    public Vector2 lastTarget { get; private set; }
    public int throwsPlanned { get; private set; }

    protected override void Start()
    {
        _hook = Feed;
        EngineHost.Current.Input.FrameOverride = _hook;
    }

    protected override void OnDestroy()
    {
        var input = EngineHost.CurrentOrNull?.Input;
        if (input != null && input.FrameOverride == _hook) input.FrameOverride = null;
    }

    private void Feed(FrameInput f)
    {
        if (_script.Count > 0)
        {
            var (pos, down) = _script.Dequeue();
            f.Pointer = pos;
            f.PointerDown = down;
            return;
        }
        var gm = gameManager;
        if (gm == null || gm.IsDestroyed || !gm.IsWaitingForPlayerDart || AnyWindowOpen()) { _wait = thinkTime; return; }
        _wait -= f.UnscaledDeltaTime;
        if (_wait > 0) return;
        _wait = thinkTime;
        Plan(gm, f.ScreenWidth, f.ScreenHeight);
    }

    private Oche.Game.Shell.Window[]? _windows;

    private bool AnyWindowOpen()
    {
        // The scene's windows, found once: searching the scene every frame would cost more than the match.
        _windows ??= GameObject.FindObjectsOfType<Oche.Game.Shell.Window>(true);
        foreach (var w in _windows)
            if (w != null && !w.IsDestroyed && w.openFlag) return true;
        return false;
    }

    private void Plan(GameManager gm, int w, int h)
    {
        var tm = gm.throwManager;
        var cam = tm?.throwCamera;
        var dart = tm?.throwDartObject;
        if (tm == null || cam == null || dart == null) return;
        var target = ChooseTarget(gm);
        lastTarget = target;
        float spread = (1f - Math.Clamp(skill, 0f, 1f)) * 7f;
        var aim = target + Gaussian() * spread;

        // Horizontal: release straight in front of the aim point (no sideways flick).
        float sx = ScreenXFor(cam, aim.X, w);
        // Vertical: the drag length whose predicted landing height is the aim's, by bisection (higher drags land higher).
        float lo = 0.05f, hi = 0.7f;
        for (int i = 0; i < 30; i++)
        {
            float mid = (lo + hi) / 2f;
            if (Predict(tm, dart, cam, sx, mid, w, h).Y < aim.Y) lo = mid; else hi = mid;
        }
        float drag = (lo + hi) / 2f;
        float y0 = PressHeight * h, step = drag * h / (MoveFrames + 1);
        _script.Enqueue((new Vector2(sx, y0), true));
        for (int k = 1; k <= MoveFrames; k++) _script.Enqueue((new Vector2(sx, y0 + step * k), true));
        _script.Enqueue((new Vector2(sx, y0 + step * (MoveFrames + 1)), false));
        throwsPlanned++;
    }

    private Vector2 Predict(ThrowManager tm, Dart dart, Camera cam, float sx, float drag, int w, int h)
    {
        float y0 = PressHeight * h, step = drag * h / (MoveFrames + 1);
        var pos = new Vector3(sx, y0 + step * (MoveFrames + 1) + h / 12f, ThrowManager.cameraLength);
        var last = new Vector3(sx, y0 + step * MoveFrames + h / 12f, ThrowManager.cameraLength);
        var r = ThrowManager.ComputeRelease(pos, last, y0, w, h, tm.throwPowerRate, tm.maxAngleRate, tm.maxMoveXRate, false);
        var world = cam.ScreenToWorldPoint(pos);
        var local = dart.transform.parent != null ? dart.transform.parent.InverseTransformPoint(world) : world;
        return dart.PredictUserLanding(local, r.powerRate, r.angleRate, r.moveXRate);
    }

    private static float ScreenXFor(Camera cam, float x, int w)
    {
        float a = cam.ScreenToWorldPoint(new Vector3(0, 0, ThrowManager.cameraLength)).X;
        float b = cam.ScreenToWorldPoint(new Vector3(w, 0, ThrowManager.cameraLength)).X;
        float sx = b == a ? w / 2f : (x - a) / (b - a) * w;
        return Math.Clamp(sx, 2f, w - 2f);
    }

    private Vector2 Gaussian()
    {
        float u1 = MathF.Max(1e-6f, Oche.Engine.Random.value), u2 = Oche.Engine.Random.value;
        float r = MathF.Sqrt(-2f * MathF.Log(u1));
        return new Vector2(r * MathF.Cos(MathF.Tau * u2), r * MathF.Sin(MathF.Tau * u2)) * 0.5f;
    }

    /// <summary>What to aim at: the treble 20 for points, what finishes or fits in 01 games, the drill's target.</summary>
    private static Vector2 ChooseTarget(GameManager gm)
    {
        var fields = gm.dartFields;
        var rule = gm.rule;
        Vector2 Of(Func<DartField, bool> pick)
        {
            foreach (var f in fields) if (pick(f)) return new Vector2(f.localPos.X, f.localPos.Y);
            return BoardModel.BullCentre;
        }
        if (rule is DartsRuleTrainingDesignateTarget td && td.designateTargets.Count > 0)
        {
            var t = td.designateTargets[0];
            return Of(f => t.Judge(f.fieldType, f.scoreBase) && (t.scoreBase != null || f.scoreBase == 20 || f.scoreBase == 50));
        }
        int need = rule switch
        {
            DartsRule301 r => r.gameScore[Math.Clamp(GameManager.playerTurn - 1, 0, 1)],
            DartsRuleTraining01 t => t.gameScore[0],
            _ => 999,
        };
        if (need >= 60 + 2) return Of(f => f.fieldType == FieldType.TRIPLE && f.scoreBase == 20);
        // Exact finish when one area scores it, else the best area that leaves something.
        foreach (var f in fields) if (f.score == need && f.fieldType != FieldType.OUT) return new Vector2(f.localPos.X, f.localPos.Y);
        foreach (var f in fields) if (f.score < need && f.fieldType != FieldType.OUT) return new Vector2(f.localPos.X, f.localPos.Y);
        return BoardModel.BullCentre;
    }
}
