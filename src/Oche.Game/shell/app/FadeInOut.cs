using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Shell;
using Object = Oche.Engine.Object;

namespace SceneChangeEffect;

/// <summary>
/// The full-screen fade: covers the screen step by step, holds while the next scene loads, then
/// uncovers it. Opacity changes by <see cref="speed"/> per frame.
/// </summary>
public sealed class FadeInOut : Component, ISceneLoadEvent
{
    // Float sums of the step land a hair short of 1 or 0; this much counts as there.
    private const float Tolerance = 1e-4f;

    public Image? image;
    public float speed = 0.001f;
    public Color color = Color.black;

    public void LoadFirst() => Show(1f);
    public void LoadStart() => Show(0f);

    private void Show(float alpha)
    {
        gameObject.SetActive(true);
        Object.DontDestroyOnLoad(gameObject);
        if (image != null) color = image.color;
        color.a = alpha;
        Apply();
    }

    public bool LoadEffectOut()
    {
        color.a += speed;
        if (color.a >= 1f - Tolerance) { color.a = 1f; Apply(); return true; }
        Apply();
        return false;
    }

    public bool LoadEffectIn()
    {
        color.a -= speed;
        if (color.a <= Tolerance) { color.a = 0f; Apply(); return true; }
        Apply();
        return false;
    }

    public bool LoadEffectIdle() => true;

    public void LoadEnd()
    {
        gameObject.SetActive(false);
        Object.Destroy(gameObject);
    }

    private void Apply()
    {
        if (image != null) image.color = color;
    }
}

/// <summary>The fade template behind the resource "SceneChangeEffect/FadeInOut".</summary>
public static class FadeInOutTemplate
{
    /// <summary>Opacity step per frame: a fade takes 20 frames each way.</summary>
    public const float Speed = 0.05f;
    public const int Order = 10000;

    public static GameObject Build()
    {
        var go = ScreenBuilder.Canvas("FadeInOut", Order);
        Object.DontDestroyOnLoad(go);
        var image = ScreenBuilder.Fill(go.transform, "Image", Color.black);
        // Covers the screen and swallows taps while it is shown.
        image.raycastTarget = true;
        var fade = go.AddComponent<FadeInOut>();
        fade.image = image;
        fade.speed = Speed;
        go.SetActive(false);
        return go;
    }
}
