using System.Collections;
using System.Numerics;
using Oche.Engine;

namespace Oche.Game.Match;

/// <summary>
/// The sweep at the close of a turn: the camera stands at the last hit, turned to the side of the
/// hit, waits, swings across with an ease-in-out, waits again and reports.
/// The camera object is a pivot: its child camera looks at the board from a distance.
/// </summary>
public sealed class EffectCamera : Component
{
    public float rotateAngle = 90f;
    public float stopTime = 0.5f;
    public float moveTime = 1.0f;
    public float moveCount;
    public float sign = 1f;
    public Action? finishAction;

    /// <summary>What is shown while sweeping (the pivot's camera); hidden between sweeps.</summary>
    public GameObject? cameraObject;

    private Sequence? _running;

    public bool isRunning => _running is { IsRunning: true };

    public static float EaseInOutSine(float start, float end, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return start + (end - start) * (1f - MathF.Cos(MathF.PI * t)) / 2f;
    }

    public void StartEffect(Vector3 localPos, Action? action)
    {
        finishAction = action;
        transform.localPosition = localPos;
        sign = localPos.X >= 0 ? -1f : 1f;
        SetYaw(sign * rotateAngle * 0.5f);
        (cameraObject ?? gameObject).SetActive(true);
        moveCount = 0f;
        if (_running is { IsRunning: true }) _running.Stop();
        _running = StartCoroutine(Sweep());
    }

    private IEnumerator Sweep()
    {
        yield return new WaitForSeconds(stopTime);
        while (moveCount < moveTime)
        {
            moveCount += Time.deltaTime;
            SetYaw(EaseInOutSine(sign * rotateAngle * 0.5f, -sign * rotateAngle * 0.5f, moveTime <= 0 ? 1f : moveCount / moveTime));
            yield return null;
        }
        SetYaw(-sign * rotateAngle * 0.5f);
        yield return new WaitForSeconds(stopTime);
        var a = finishAction;
        finishAction = null;
        if (cameraObject != null) cameraObject.SetActive(false);
        a?.Invoke();
    }

    public float yaw { get; private set; }

    private void SetYaw(float y)
    {
        yaw = y;
        transform.localRotation = MathUtil.FromEuler(new Vector3(0f, y, 0f));
    }
}
