using System.Numerics;
using Oche.Engine;
using Oche.Game.Content;
using Oche.Game.Match;
using Color = Oche.Engine.Color;

namespace Oche.Game.Scenes;

/// <summary>
/// The 3D view of the player's darts on a screen: dressed darts on a holder, turning slowly about their
/// own axis or at rest, and a camera of their own. A turning dart is drawn on its own every frame while
/// the rest of the picture stands still, so the still layer stays cached. The shop shows one dart lying
/// across its preview band, the home screen a fan of three.
/// </summary>
public static class DartShowcase
{
    public const float FieldOfView = 40f;

    /// <summary>One dart on the holder: its seat, turned by <paramref name="euler"/>; it spins at <paramref name="spin"/>° a second (0: at rest) from <paramref name="phase"/>°.</summary>
    public readonly record struct Pose(Vector3 position, Vector3 euler, float spin, float phase = 0f);

    /// <summary>What a screen keeps of its dart view.</summary>
    public sealed record Stage(GameObject root, Transform holder, Camera camera, IReadOnlyList<DartModel> models);

    /// <summary>The lights of a dart view: a warm key from the upper left and, with <paramref name="fill"/>, a cool one from the lower right.</summary>
    public static void Lights(bool fill)
    {
        var key = new GameObject("Light").AddComponent<Light>();
        key.type = LightType.Directional;
        key.intensity = 1.15f;
        key.transform.localRotation = MathUtil.FromEuler(new Vector3(-30f, 20f, 0f));
        if (!fill) return;
        var back = new GameObject("FillLight").AddComponent<Light>();
        back.type = LightType.Directional;
        back.color = new Color(0.6f, 0.72f, 1f);
        back.intensity = 0.45f;
        back.transform.localRotation = MathUtil.FromEuler(new Vector3(25f, -140f, 0f));
    }

    /// <summary>
    /// The darts on a holder turned by <paramref name="holderEuler"/> under <paramref name="name"/>, each
    /// model set back by <paramref name="centre"/> along its axis so that it turns about its middle, and the
    /// camera at <paramref name="cameraAt"/> looking down −Z. Slots are built; dressing is the screen's.
    /// </summary>
    public static Stage Build(string name, Vector3 holderEuler, IReadOnlyList<Pose> poses, float centre, Vector3 cameraAt, Color background)
    {
        var root = new GameObject(name);
        var camera = ViewCamera(root.transform, cameraAt, background);
        var holder = new GameObject("Holder").transform;
        holder.SetParent(root.transform, false);
        holder.localRotation = MathUtil.FromEuler(holderEuler);
        var models = new List<DartModel>(poses.Count);
        for (int i = 0; i < poses.Count; i++)
        {
            var pose = poses[i];
            var seat = new GameObject("Dart" + (i + 1)).transform;
            seat.SetParent(holder, false);
            seat.localPosition = pose.position;
            seat.localRotation = MathUtil.FromEuler(pose.euler);
            var model = new GameObject("DartModel");
            model.transform.SetParent(seat, false);
            model.transform.localPosition = new Vector3(0, -centre, 0);
            model.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, pose.phase * MathUtil.Deg2Rad);
            var dart = model.AddComponent<DartModel>();
            dart.BuildSlots();
            // A dart at rest joins the still layer; only a turning one is drawn every frame.
            if (pose.spin != 0f) model.AddComponent<Rotator>().rotationSpeed = pose.spin;
            models.Add(dart);
        }
        return new Stage(root, holder, camera, models);
    }

    /// <summary>A preview camera under <paramref name="parent"/> (also the shop's board preview).</summary>
    public static Camera ViewCamera(Transform parent, Vector3 at, Color background)
    {
        var go = new GameObject("PreviewCamera");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = FieldOfView;
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 2000f;
        cam.backgroundColor = background;
        return cam;
    }

    /// <summary>
    /// The screen's sky drawn in 3D behind the darts (a UI picture would cover them): a vertical gradient
    /// from <paramref name="top"/> to <paramref name="bottom"/> with a soft glow around <paramref name="glowAt"/>
    /// (0..1 of the sky, from its bottom left; its radius in sky heights), as a grid of vertex colours on a unit quad facing +Z.
    /// Unlit, so the darts' lights leave it alone; it stands still, so it lives in the cached layer.
    /// </summary>
    public static GameObject Sky(Transform parent, Color top, Color bottom, Vector2 glowAt, float glowRadius, Color glow)
    {
        const int cols = 12, rows = 20;
        float aspect = Oche.Engine.UI.CanvasScaler.DefaultReference.X / Oche.Engine.UI.CanvasScaler.DefaultReference.Y;
        var b = new MeshBuilder();
        for (int r = 0; r <= rows; r++)
            for (int c = 0; c <= cols; c++)
            {
                float u = c / (float)cols, v = r / (float)rows;
                // The glow's distance in sky heights, so it stays round on the tall sky.
                float dx = (u - glowAt.X) * aspect, dy = v - glowAt.Y;
                float d = MathF.Sqrt(dx * dx + dy * dy) / glowRadius;
                float g = d >= 1f ? 0f : (1f - d * d) * (1f - d * d);
                var sky = Color.Lerp(bottom, top, v);
                b.AddVertex(new Vector3(u - 0.5f, v - 0.5f, 0), Vector3.UnitZ, new Vector2(u, v), Color.Lerp(sky, glow, g * glow.a).WithAlpha(1f));
            }
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                int a = r * (cols + 1) + c;
                b.AddQuad(a, a + 1, a + cols + 2, a + cols + 1);
            }
        var go = new GameObject("Sky");
        go.transform.SetParent(parent, false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = b.ToMesh("Sky");
        renderer.material = new Material("Sky") { lit = false };
        return go;
    }
}

/// <summary>
/// Keeps a dart view's camera where its darts fill a spot of the screen's layout, and its sky over the
/// layout's area, whatever the window's size: the camera moves only when the window or the spot does,
/// so the still layer is taken again only then.
/// </summary>
public sealed class ShowcaseFraming : Component
{
    public Camera? view;
    /// <summary>The spot of the layout the darts fill.</summary>
    public Oche.Engine.UI.RectTransform? spot;
    /// <summary>The point of the stage (in the camera's parent) that sits at the spot's centre.</summary>
    public Vector3 focus;
    /// <summary>The stage's width and height at <see cref="focus"/> that must fit into the spot.</summary>
    public Vector2 extent = new(10f, 10f);
    /// <summary>The sky (a unit quad, child of the camera) and the layout area it covers.</summary>
    public Transform? sky;
    public Oche.Engine.UI.RectTransform? skyArea;
    /// <summary>How far behind the focus the sky stands, in the camera's distances.</summary>
    public float skyDepth = 4f;

    private Rect _spot, _area;
    private int _w, _h;

    protected override void Start() => Frame();

    protected override void LateUpdate() => Frame();

    private void Frame()
    {
        if (view == null || spot == null) return;
        var screen = EngineHost.Current.Screen;
        var r = spot.GetScreenRect();
        var a = skyArea?.GetScreenRect() ?? default;
        if (r.width <= 0 || r.height <= 0 || (r == _spot && a == _area && screen.Width == _w && screen.Height == _h)) return;
        _spot = r; _area = a; _w = screen.Width; _h = screen.Height;

        float tan = MathF.Tan(view.fieldOfView * MathUtil.Deg2Rad / 2f);
        float distance = MathF.Max(extent.Y / r.height, extent.X / r.width) * _h / (2f * tan);
        float perPixel = 2f * distance * tan / _h;
        var off = (r.center - new Vector2(_w / 2f, _h / 2f)) * perPixel;
        view.transform.localPosition = focus + new Vector3(-off.X, -off.Y, distance);
        view.transform.localRotation = Quaternion.Identity;

        if (sky == null || a.width <= 0) return;
        float depth = distance * (1f + skyDepth);
        float k = 2f * depth * tan / _h;
        var at = (a.center - new Vector2(_w / 2f, _h / 2f)) * k;
        sky.localPosition = new Vector3(at.X, at.Y, -depth);
        sky.localRotation = Quaternion.Identity;
        sky.localScale = new Vector3(a.width * k, a.height * k, 1f);
    }
}
