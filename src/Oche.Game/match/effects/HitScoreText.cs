using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;

namespace Oche.Game.Match;

/// <summary>
/// One score pop-up: a place label ("TRIPLE", …) over the points. It grows in, holds and fades; the
/// end of that animation finishes it, so its length paces the match.
/// </summary>
public sealed class HitScoreText : Component
{
    public Text? placeText;
    public Text? scoreText;
    public GameObject? placeObject;
    /// <summary>Length of the pop-up animation, seconds.</summary>
    public float duration = 0.8f;
    public CanvasGroup? group;

    private Action? _finishAction;
    private float _age;

    public bool isUse { get; private set; }
    public Action? finishAction => _finishAction;

    public void Initialize(string placeValue, string scoreValue, Action? action)
    {
        if (placeText != null) placeText.text = placeValue;
        if (scoreText != null) scoreText.text = scoreValue;
        placeObject?.SetActive(!string.IsNullOrEmpty(placeValue));
        _finishAction = action;
        _age = 0f;
        isUse = true;
        gameObject.SetActive(true);
        Animate(0f);
    }

    protected override void Update()
    {
        if (!isUse) return;
        _age += Time.deltaTime;
        if (_age >= duration) { Finish(); return; }
        Animate(_age / duration);
    }

    private void Animate(float t)
    {
        // Pops up past full size, settles, then fades out over the last quarter.
        float grow = t < 0.15f ? MathUtil.Lerp(0.3f, 1.15f, t / 0.15f) : MathUtil.Lerp(1.15f, 1f, (t - 0.15f) / 0.1f);
        transform.localScale = new Vector3(grow, grow, 1f);
        if (group != null) group.alpha = t < 0.75f ? 1f : MathUtil.Lerp(1f, 0f, (t - 0.75f) / 0.25f);
    }

    /// <summary>The animation has ended: hide, free for reuse, run the callback.</summary>
    public void Finish()
    {
        if (!isUse) return;
        isUse = false;
        gameObject.SetActive(false);
        var a = _finishAction;
        _finishAction = null;
        a?.Invoke();
    }
}
