using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;

namespace Oche.Game.Match;

/// <summary>What a release of the finger gives: no throw, the tutorial's scripted dart, or a user throw with its three rates.</summary>
public readonly record struct ThrowRelease(bool thrown, bool scripted, float powerRate, float angleRate, float moveXRate)
{
    public static readonly ThrowRelease None = new(false, false, 0, 0, 0);
}

/// <summary>
/// The throw gesture and the dart factory: the held dart hangs above the finger; a flick upwards
/// releases it with a power from the last frame's rise, an angle from the height dragged since the
/// lowest point, and a drift from the last frame's sideways movement.
/// </summary>
public sealed class ThrowManager : Component
{
    public const float cameraLength = 50f;

    /// <summary>The tutorial's scripted first dart: treble 20 at this board point.</summary>
    public static readonly Vector2 TutorialFirstHit = new(-0.9f, 17.97f);

    public Dart?[] dartObjectBases = Array.Empty<Dart?>();
    public Dart? throwDartObject;
    public Camera? throwCamera;
    /// <summary>Rise per 1/60 s over the flick's last moments, as a fraction of the screen height: below x no throw, at y full power.</summary>
    public Vector2 throwPowerRate;
    public float maxAngleRate;
    public float maxMoveXRate;
    /// <summary>Where the held dart rests while no finger drags it: height as a fraction of the screen from the bottom (the throw area).</summary>
    public float restHeightRate = 0.5f;
    /// <summary>Seconds a dart released without a throw takes to ease back to its rest point.</summary>
    public float easeBackTime = 0.3f;
    /// <summary>Upward drag (fraction of the screen height, from the lowest point) above which a release without a throw was meant as a flick.</summary>
    public float flickIntentRate = 0.05f;
    /// <summary>Called when a release that was meant as a flick did not throw (too slow at the end).</summary>
    public Action? weakFlick;

    public Vector3 pos, posLast;
    public float mostUnderPos;
    public bool isOnUI;
    public bool isTutorialFirst;
    public readonly List<Dart> throwDartsList = new();

    /// <summary>A dart this manager threw has landed: its sector number, points, kind and board-plane point.</summary>
    public event Action<int, int, FieldType, Vector2>? dartLanded;

    /// <summary>The last release that threw (for tests and the bot).</summary>
    public ThrowRelease lastRelease { get; private set; }

    public void InitializeDartModel(int playerTurn, string? opponentDart)
    {
        for (int i = 0; i < dartObjectBases.Length; i++)
        {
            var model = dartObjectBases[i]?.dartModel;
            if (model == null) continue;
            if (i == playerTurn - 1) model.InitializeFromSave();
            else if (string.IsNullOrEmpty(opponentDart)) model.InitializeRandom();
            else model.InitializeFromString(opponentDart);
            Debug.Log($"ThrowManager : darts of turn {i + 1}{(i == playerTurn - 1 ? " (local)" : "")}: {string.Join(",", model.itemNos)}");
        }
    }

    private Dart? CloneFor(int idx)
    {
        if (idx < 1 || idx > dartObjectBases.Length || dartObjectBases[idx - 1] == null)
        {
            Debug.LogError($"No dart template for turn {idx}");
            return null;
        }
        var template = dartObjectBases[idx - 1]!;
        var parent = template.transform.parent;
        var copy = Oche.Engine.Object.Instantiate(template.gameObject, parent);
        copy.transform.localPosition = template.transform.localPosition;
        copy.transform.localRotation = template.transform.localRotation;
        copy.transform.localScale = template.transform.localScale;
        copy.SetActive(true);
        var dart = copy.GetComponent<Dart>()!;
        dart.landed += Landed;
        throwDartsList.Add(dart);
        return dart;
    }

    public void CreateUserDartObject(int idx)
    {
        if (throwDartObject != null) return;
        throwDartObject = CloneFor(idx);
        pos = posLast = Vector3.Zero;
        _easeAge = float.PositiveInfinity;
        // Held at the size the flight starts with, so the throw does not jump.
        if (throwDartObject != null) throwDartObject.transform.localScale = new Vector3(throwDartObject.moveScale.X);
        PlaceHeld(Rest());
    }

    private void Landed(Dart dart, int scoreBase, int score, FieldType fieldType, Vector2 pos)
    {
        dart.landed -= Landed;
        dartLanded?.Invoke(scoreBase, score, fieldType, pos);
    }

    public void CreateLogDartObject(ThrowLog throwLog, int idx) => CloneFor(idx)?.StartLogThrow(throwLog, false);

    public void CreatePositionDartObject(Vector3 target, int idx) => CloneFor(idx)?.StartPositionThrow(target);

    /// <summary>The newest thrown dart still on its way to the board, or null.</summary>
    public Dart? FlyingDart()
    {
        for (int i = throwDartsList.Count - 1; i >= 0; i--)
            if (throwDartsList[i] is { IsDestroyed: false, isFlying: true } d) return d;
        return null;
    }

    /// <summary>A thrown dart is in the air having covered at least <paramref name="share"/> of its way to the board.</summary>
    public bool HasDartPast(float share) => FlyingDart() is { } d && d.flightShare >= share;

    /// <summary>
    /// In <paramref name="engine"/>'s match, a thrown dart is past <paramref name="share"/> of its way
    /// (the executable's "--screenshot-at flight" waits for this; it only reads).
    /// </summary>
    public static bool IsDartInFlightPast(EngineHost engine, float share)
        => GameManager.Of(engine)?.throwManager?.HasDartPast(share) == true;

    public void DeleteThrowDarts()
    {
        for (int i = throwDartsList.Count - 1; i >= 0; i--)
            if (throwDartsList[i] != null) Oche.Engine.Object.Destroy(throwDartsList[i].gameObject);
        throwDartsList.Clear();
        throwDartObject = null;
    }

    protected override void Update()
    {
        if (throwDartObject == null) return;
        GestureStep();
    }

    private Vector3 Rest() => new(Screen.width / 2f, Screen.height * restHeightRate, cameraLength);

    private Vector3 _easeFrom;
    private float _easeAge = float.PositiveInfinity;

    /// <summary>The held dart is on its way back to its rest point after a release that did not throw.</summary>
    public bool isEasingBack => _easeAge < easeBackTime;

    /// <summary>An idle frame: at the rest point, or on the way back to it.</summary>
    private void PlaceIdle()
    {
        if (throwDartObject == null || throwCamera == null) return;
        var rest = throwCamera.ScreenToWorldPoint(Rest());
        if (_easeAge < easeBackTime)
        {
            _easeAge += Time.unscaledDeltaTime;
            float t = Math.Clamp(_easeAge / easeBackTime, 0f, 1f);
            t = t * t * (3f - 2f * t);
            throwDartObject.transform.position = Vector3.Lerp(_easeFrom, rest, t);
        }
        else throwDartObject.transform.position = rest;
    }

    private void PlaceHeld(Vector3 screen)
    {
        if (throwDartObject == null || throwCamera == null) return;
        throwDartObject.transform.position = throwCamera.ScreenToWorldPoint(screen);
    }

    /// <summary>One frame of the gesture: follow the finger, release on a flick, or rest in the throw area.</summary>
    public void GestureStep()
    {
        pos = Vector3.Zero;
        bool follow = false, release = false;
        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            switch (t.phase)
            {
                case TouchPhase.Began:
                    if (IsOnControl(t.position)) isOnUI = true;
                    else
                    {
                        isOnUI = false;
                        pos = new Vector3(t.position, 0);
                        mostUnderPos = t.position.Y;
                        follow = true;
                        _track.Clear();
                    }
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (!isOnUI) { pos = new Vector3(t.position, 0); follow = true; }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (isOnUI) isOnUI = false;
                    else { pos = new Vector3(t.position, 0); follow = true; release = true; }
                    break;
            }
        }

        if (follow)
        {
            _track.Add(Time.unscaledTime, new Vector2(pos.X, pos.Y));
            pos.Z = cameraLength;
            pos.Y += Screen.height / 12f;
            PlaceHeld(pos);
            _easeAge = float.PositiveInfinity;
            if (release) Release();
        }
        else PlaceIdle();

        if (pos.Y < posLast.Y) mostUnderPos = pos.Y;
        posLast = pos;
    }

    private readonly FlickTrack _track = new();

    private void Release()
    {
        // The flick's speed over its last moments stands in for the last frame's step.
        var step = _track.StepOverWindow();
        var before = new Vector3(pos.X - step.X, pos.Y - step.Y, pos.Z);
        var r = ComputeRelease(pos, before, mostUnderPos, Screen.width, Screen.height, throwPowerRate, maxAngleRate, maxMoveXRate, isTutorialFirst);
        if (throwDartObject == null) return;
        if (!r.thrown)
        {
            // The dart goes back where it rests rather than vanishing into the finger's last point.
            _easeFrom = throwDartObject.transform.position;
            _easeAge = 0f;
            // The lowest point may be the unraised touch point, so the raise counts towards the drag.
            if (pos.Y - mostUnderPos >= (flickIntentRate + 1f / 12f) * Screen.height) weakFlick?.Invoke();
            return;
        }
        lastRelease = r;
        var dart = throwDartObject;
        throwDartObject = null;
        if (r.scripted)
        {
            isTutorialFirst = false;
            dart.StartLogThrow(new ThrowLog(20, FieldType.TRIPLE, TutorialFirstHit), true);
        }
        else dart.StartUserThrow(r.powerRate, r.angleRate, r.moveXRate);
    }

    /// <summary>The rates of a release at <paramref name="pos"/> after <paramref name="posLast"/> (both raised screen points).</summary>
    public static ThrowRelease ComputeRelease(Vector3 pos, Vector3 posLast, float mostUnderPos, float screenWidth, float screenHeight,
                                              Vector2 throwPowerRate, float maxAngleRate, float maxMoveXRate, bool tutorialFirst)
    {
        float rise = pos.Y - posLast.Y;
        if (rise < throwPowerRate.X * screenHeight) return ThrowRelease.None;
        if (tutorialFirst) return new ThrowRelease(true, true, 0, 0, 0);
        float power = MathF.Min(rise / screenHeight, throwPowerRate.Y);
        float side = Math.Clamp((pos.X - posLast.X) / screenWidth, -maxMoveXRate, maxMoveXRate);
        float span = throwPowerRate.Y - throwPowerRate.X;
        float powerRate = span <= 0f ? 1f : Math.Clamp((power - throwPowerRate.X) / span, 0f, 1f);
        float angleRate = maxAngleRate <= 0f ? 1f : Math.Clamp((pos.Y - mostUnderPos) / screenHeight / maxAngleRate, 0f, 1f);
        return new ThrowRelease(true, false, powerRate, angleRate, side);
    }

    private static bool IsOnControl(Vector2 screenPoint) => EventSystem.RaycastAll(screenPoint).Count > 0;
}
