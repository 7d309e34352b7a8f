using System.Numerics;
using Oche.Engine;

namespace Oche.Game.Match;

/// <summary>
/// One thrown dart. A user throw is a small ballistic flight swept against the board layer every
/// frame; a recorded throw flies a curve to its recorded point and reports the recorded segment;
/// a computer throw flies the same kind of curve and takes whatever area its sweep meets.
/// All tuning values are set by the scene. Positions are in the parent's space, which shares the
/// board plane (depth <see cref="moveArea"/>.y) with the board's areas.
/// </summary>
public sealed class Dart : Component
{
    public enum Flight { None, User, Log, Position }

    /// <summary>Radius of the sphere swept along each frame's movement.</summary>
    public const float SweepRadius = 0.2f;

    public DartModel? dartModel;

    public float modelSpinSpeed;
    /// <summary>Pitch (degrees, 90 = square to the board) and sideways turn of a stuck dart; 0 keeps the arrival pose.</summary>
    public float stuckPitch;
    public float stuckYaw;
    /// <summary>Pitch in degrees at launch (x) and on arrival (y); 90 is level.</summary>
    public Vector2 visulaAngleLimit;
    public Vector2 moveYUpLimit;
    public float gravityPower;
    public float gravityDownLimit;
    public float startGravity, gravity;
    /// <summary>Launch depth (x) and the board plane's depth (y), local z.</summary>
    public Vector2 moveArea;
    public Vector2 moveScale;
    /// <summary>
    /// Extra size midway through the flight, as a share of the plain size (0 = none): seen nearly end-on a dart
    /// shrinks into the board at once; swelling it on the way keeps it in the eye and gives the flight its rush.
    /// Nothing at launch or on the board.
    /// </summary>
    public float flightSwell;
    public Vector2 speedLimit;
    public float speed, moveXLimit, moveX;
    public Vector3 posLast;
    public Vector2 topYLimit;
    public Vector3 startPos, middlePos, finishPos;
    public float flyTime, flyCount;
    public ThrowLog? throwLog;

    /// <summary>Layers the flight is swept against.</summary>
    public int boardLayerMask = DartBoard.BoardLayerMask;

    private float _spin;

    public Flight flight { get; private set; }
    /// <summary>The hit has been reported; the dart is stuck.</summary>
    public bool isHit { get; private set; }
    public bool isFlying => flight != Flight.None && !isHit;

    /// <summary>Share of the way from the launch depth to the board plane covered so far: 0 in the hand, 1 on the board.</summary>
    public float flightShare => flight == Flight.None ? 0f : isHit ? 1f : InverseFraction(transform.localPosition.Z);

    /// <summary>Board-plane point where the dart landed (valid once <see cref="isHit"/>).</summary>
    public Vector2 hitPosition { get; private set; }

    /// <summary>Raised once with the result when the dart lands (the throw manager forwards it to the match).</summary>
    public event Action<Dart, int, int, FieldType, Vector2>? landed;

    public void StartUserThrow(float powerRate, float angleRate, float moveXRate)
    {
        startGravity = gravity = -MathUtil.Lerp(moveYUpLimit.X, moveYUpLimit.Y, angleRate);
        var lp = transform.localPosition;
        transform.localPosition = new Vector3(lp.X, lp.Y, moveArea.X);
        posLast = transform.position;
        speed = MathUtil.Lerp(speedLimit.X, speedLimit.Y, powerRate);
        moveX = MathUtil.Lerp(-moveXLimit, moveXLimit, (moveXRate + 1f) / 2f);
        flight = Flight.User;
        isHit = false;
    }

    public void StartLogThrow(ThrowLog log, bool isTutorialFirst)
    {
        throwLog = log;
        var lp = transform.localPosition;
        finishPos = new Vector3(log.hitPos.x, log.hitPos.y, moveArea.Y);
        startPos = isTutorialFirst ? new Vector3(lp.X, lp.Y, moveArea.X) : new Vector3(log.hitPos.x, log.hitPos.y, moveArea.X);
        BeginCurve(Flight.Log);
    }

    public void StartPositionThrow(Vector3 pos)
    {
        finishPos = new Vector3(pos.X, pos.Y, moveArea.Y);
        startPos = new Vector3(pos.X, pos.Y, moveArea.X);
        BeginCurve(Flight.Position);
    }

    private void BeginCurve(Flight kind)
    {
        middlePos = (startPos + finishPos) / 2f + new Vector3(0, Oche.Engine.Random.Range(topYLimit.X, topYLimit.Y), 0);
        float v = Oche.Engine.Random.Range(speedLimit.X, speedLimit.Y);
        flyTime = MathF.Abs(v) < 1e-4f ? 0f : (moveArea.Y - moveArea.X) / v;
        if (!(flyTime > 0f)) flyTime = 0.01f; // speeds of the wrong sign must not freeze the match
        flyCount = 0f;
        transform.localPosition = startPos;
        flight = kind;
        isHit = false;
    }

    protected override void Update()
    {
        if (!isFlying) return;
        Step(Time.deltaTime);
    }

    /// <summary>Advances the flight by one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        switch (flight)
        {
            case Flight.User: StepUser(dt); break;
            case Flight.Log:
            case Flight.Position: StepCurve(dt); break;
        }
    }

    private void StepUser(float dt)
    {
        gravity = MathF.Min(gravity + gravityPower * dt, gravityDownLimit);
        var p = transform.localPosition;
        p.Y -= gravity * dt;
        p.Z += speed * dt;
        p.X += moveX * dt;
        transform.localPosition = p;
        SetScale(InverseFraction(p.Z));
        float pitch = gravity <= 0f
            ? MathUtil.Lerp(visulaAngleLimit.X, 90f, startGravity == 0f ? 1f : (gravity - startGravity) / -startGravity)
            : MathUtil.Lerp(90f, visulaAngleLimit.Y, gravityDownLimit == 0f ? 1f : gravity / gravityDownLimit);
        SetPitch(pitch);
        Spin(dt);

        var now = transform.position;
        if (Sweep(posLast, now, out var field))
        {
            // Back along the segment to the board plane, so the dart sticks where it crossed it.
            float dz = now.Z - posLast.Z;
            float f = dz == 0f ? 0f : Math.Clamp((now.Z - moveArea.Y) / dz, 0f, 1f);
            var at = now + (posLast - now) * f;
            transform.position = at;
            var local = transform.localPosition;
            Report(field.scoreBase, field.score, field.fieldType, new Vector2(local.X, local.Y));
            return;
        }
        posLast = now;
        // Far past the board without meeting an area (a board without its surround): an out, not a stalled match.
        if (MathF.Abs(transform.localPosition.Z - moveArea.X) > 2f * MathF.Abs(moveArea.Y - moveArea.X) + 10f)
        {
            var lp = transform.localPosition;
            Report(0, 0, FieldType.OUT, new Vector2(lp.X, lp.Y));
        }
    }

    /// <summary>
    /// Where a user throw released at <paramref name="releaseLocal"/> crosses the board plane, by the same
    /// steps as the flight (no sweep): what an aiming player or the bot expects.
    /// </summary>
    public Vector2 PredictUserLanding(Vector3 releaseLocal, float powerRate, float angleRate, float moveXRate, float dt = 1f / 60f)
    {
        float g0 = -MathUtil.Lerp(moveYUpLimit.X, moveYUpLimit.Y, angleRate), g = g0;
        float v = MathUtil.Lerp(speedLimit.X, speedLimit.Y, powerRate);
        float mx = MathUtil.Lerp(-moveXLimit, moveXLimit, (moveXRate + 1f) / 2f);
        var p = new Vector3(releaseLocal.X, releaseLocal.Y, moveArea.X);
        var last = p;
        for (int i = 0; i < 10000; i++)
        {
            g = MathF.Min(g + gravityPower * dt, gravityDownLimit);
            p.Y -= g * dt; p.Z += v * dt; p.X += mx * dt;
            bool crossed = (last.Z - moveArea.Y) * (p.Z - moveArea.Y) <= 0f && last.Z != p.Z;
            if (crossed)
            {
                float f = Math.Clamp((p.Z - moveArea.Y) / (p.Z - last.Z), 0f, 1f);
                var at = p + (last - p) * f;
                return new Vector2(at.X, at.Y);
            }
            last = p;
        }
        return new Vector2(p.X, p.Y);
    }

    private void StepCurve(float dt)
    {
        if (flyCount >= flyTime)
        {
            if (flight == Flight.Log && throwLog != null)
            {
                var lp = transform.localPosition;
                Report(throwLog.scoreBase, throwLog.score, throwLog.fieldType, new Vector2(lp.X, lp.Y));
            }
            else
            {
                // A computer curve that met nothing: ends as an out rather than stalling the match.
                var lp = transform.localPosition;
                Report(0, 0, FieldType.OUT, new Vector2(lp.X, lp.Y));
            }
            return;
        }
        if (flight == Flight.Position) posLast = transform.position;
        flyCount = MathF.Min(flyCount + dt, flyTime);
        float t = flyTime <= 0f ? 1f : flyCount / flyTime;
        var a = Vector3.Lerp(startPos, middlePos, t);
        var b = Vector3.Lerp(middlePos, finishPos, t);
        transform.localPosition = Vector3.Lerp(a, b, t);
        SetScale(t);
        SetPitch(MathUtil.Lerp(visulaAngleLimit.X, visulaAngleLimit.Y, t));
        Spin(dt);
        if (flight == Flight.Position && Sweep(posLast, transform.position, out var field))
        {
            var lp = transform.localPosition;
            Report(field.scoreBase, field.score, field.fieldType, new Vector2(lp.X, lp.Y));
        }
    }

    private bool Sweep(Vector3 from, Vector3 to, out DartField field)
    {
        field = null!;
        var d = to - from;
        float len = d.Length();
        if (len <= 0f) return false;
        if (!Physics.SphereCast(from, SweepRadius, d / len, out var hit, len, boardLayerMask)) return false;
        var f = hit.collider?.GetComponent<DartField>();
        if (f == null) return false;
        field = f;
        return true;
    }

    private float InverseFraction(float z)
        => moveArea.Y == moveArea.X ? 1f : Math.Clamp((z - moveArea.X) / (moveArea.Y - moveArea.X), 0f, 1f);

    private void SetScale(float t)
        => transform.localScale = new Vector3(MathUtil.Lerp(moveScale.X, moveScale.Y, t) * (1f + flightSwell * MathF.Sin(MathF.PI * t)));

    private void SetPitch(float pitch) => transform.localRotation = MathUtil.FromEuler(new Vector3(pitch, 180f, 0f));

    private void Spin(float dt)
    {
        if (dartModel == null) return;
        _spin = (_spin + modelSpinSpeed * dt) % 360f;
        dartModel.transform.localRotation = MathUtil.FromEuler(new Vector3(0f, _spin, 0f));
    }

    private void Report(int scoreBase, int score, FieldType fieldType, Vector2 pos)
    {
        if (isHit) return;
        isHit = true;
        hitPosition = pos;
        // Seen from the oche a dart stuck square-on is only its flights; a stuck dart droops, so its barrel shows.
        if (stuckPitch > 0f)
            transform.localRotation = MathUtil.FromEuler(new Vector3(stuckPitch, 180f + (pos.X >= 0f ? stuckYaw : -stuckYaw), 0f));
        landed?.Invoke(this, scoreBase, score, fieldType, pos);
    }
}
