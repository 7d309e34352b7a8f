using Oche.Engine;
using Oche.Engine.UI;

namespace Oche.Game.Online;

/// <summary>
/// The profile's dressed dart, rendered: a camera of its own draws the dart over the window's canvas, inside the
/// box <see cref="frame"/> takes on the screen (it follows the window's pop), only while that box is shown.
/// </summary>
public sealed class ProfileDartView : Component
{
    /// <summary>The layer the dart's parts are drawn on, so the scene's own camera leaves them alone.</summary>
    public const int Layer = 9;

    public Camera? viewCamera;
    public RectTransform? frame;
    /// <summary>The dart's stage; its parts are put on <see cref="Layer"/> as they are dressed.</summary>
    public Transform? stage;

    protected override void LateUpdate()
    {
        if (viewCamera == null || frame == null) return;
        bool on = frame.gameObject.activeInHierarchy;
        if (viewCamera.enabled != on) viewCamera.enabled = on;
        if (!on) return;
        if (stage != null) SetLayer(stage);
        var r = frame.GetScreenRect();
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        viewCamera.rect = new Rect(r.x / w, r.y / h, Math.Max(1f, r.width) / w, Math.Max(1f, r.height) / h);
    }

    private static void SetLayer(Transform t)
    {
        t.gameObject.layer = Layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i));
    }
}
