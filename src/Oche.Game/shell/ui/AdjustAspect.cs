/*
 * Fits a camera's picture to a fixed aspect by computing a centred viewport in screen fractions
 * and assigning it to the camera's rect. Enabling the component runs Reset, and the static Adjust
 * overloads end in the same Viewport arithmetic, logging and returning when there is no camera.
 * Nothing runs per frame, so a changed screen size or aspect needs another call.
 */
using Oche.Engine;

namespace Zel;

/// <summary>Keeps a camera's picture at a fixed aspect (9 × 16 by default), centred with bars on the spare sides.</summary>
public sealed class AdjustAspect : Component
{
    public const float Width = 9f;
    public const float Height = 16f;
    private const string NoCamera = "cameraが設定されていません。";

    public Camera? target;
    public float width = Width;
    public float height = Height;

    protected override void OnEnable() => Reset();

    public void Reset()
    {
        // A target assigned beforehand is kept; the object's own camera is looked up only while
        // the field is null.
        target ??= GetComponent<Camera>();
        Adjust(target, width, height);
    }

    public static void Adjust(Camera? camera) => Adjust(camera, Width, Height);

    public static void Adjust(GameObject? obj) => Adjust(obj, Width, Height);

    public static void Adjust(GameObject? obj, float w, float h)
    {
        if (obj == null) { Debug.Log(NoCamera); return; }
        var cam = obj.GetComponent<Camera>();
        if (cam == null) { Debug.Log($"AdjustAspect: {obj.name} has no camera"); return; }
        Adjust(cam, w, h);
    }

    public static void Adjust(Camera? camera, float w, float h)
    {
        if (camera == null) { Debug.Log(NoCamera); return; }
        camera.rect = Viewport(Screen.width, Screen.height, w, h);
    }

    /// <summary>The centred viewport (fractions of the screen) that shows a w × h picture on an sw × sh screen.</summary>
    public static Rect Viewport(float sw, float sh, float w, float h)
    {
        float rt = MathF.Min(w, h) / MathF.Max(w, h);
        float rs = MathF.Min(sw, sh) / MathF.Max(sw, sh);
        float fw, fh;
        // The screen is more elongated than the picture, so the bars go on its long side: 9 × 16
        // on 1080 × 2400 compares 0.5625 with 0.45 and gives fh = 1920 / 2400 = 0.8, a 0.1 bar at
        // each end.
        if (rt > rs)
        {
            if (sw > sh) { fw = (sh / h * w) / sw; fh = 1; }
            else { fw = 1; fh = (sw / w * h) / sh; }
        }
        else if (w > h) { fw = 1; fh = (sw / w * h) / sh; }
        else if (w < h) { fw = (sh / h * w) / sw; fh = 1; }
        else { fw = 1; fh = 1; }
        return new Rect((1 - fw) / 2f, (1 - fh) / 2f, fw, fh);
    }
}
