/*
 * Builds a self-contained test scene that exercises mesh rendering, lighting, 2D drawing and mouse
 * input. Register hands Build to the engine's scene list under Name, and Build creates the camera,
 * light, cube and two helper objects. From then on the behaviour sits in the private components:
 * one turns the cube, one logs the mouse button, and one draws the caption as an overlay while it
 * is enabled.
 */
using System.Numerics;
using Oche.Engine;

namespace Oche;

/// <summary>
/// A small scene for looking at the window backend on its own: a lit, spinning cube with coloured
/// faces and a line of Latin and Japanese text on a panel. `oche --scene BackendCheck`.
/// </summary>
public static class BackendCheckScene
{
    public const string Name = "BackendCheck";
    public const string Caption = "Oche Darts 301 ダーツ";

    /// <summary>Registers the scene after the game's own, at a build position no game scene uses.</summary>
    public static void Register(EngineHost engine)
    {
        // The check lets Register be called again without adding a second entry under the same
        // name.
        if (!engine.Scenes.IsRegistered(Name)) engine.Scenes.Register(Name, 9000, Build);
    }

    public static void Build(Scene scene)
    {
        AddViewer(new Vector3(0, 1.6f, 4.2f), new Color(0.08f, 0.1f, 0.16f), new Vector3(-0.4f, -1f, -0.6f), 1.1f);

        var cube = new GameObject("Cube");
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.mesh = CubeMesh();
        renderer.material = new Material("Cube") { color = Color.white };
        cube.transform.localEulerAngles = new Vector3(20, 35, 0);
        cube.AddComponent<Spin>();

        new GameObject("Caption").AddComponent<CaptionOverlay>();
        new GameObject("Taps").AddComponent<TapLog>();
    }

    /// <summary>Names every press and release of the primary button, for checking the backend's input.</summary>
    private sealed class TapLog : Component
    {
        protected override void Update()
        {
            // Press and release are tested separately, so both are logged if they fall in one
            // frame.
            if (Input.GetMouseButtonDown(0)) Debug.Log($"BackendCheck : press at {Input.mousePosition.X:0},{Input.mousePosition.Y:0}");
            if (Input.GetMouseButtonUp(0)) Debug.Log($"BackendCheck : release at {Input.mousePosition.X:0},{Input.mousePosition.Y:0}");
        }
    }

    /// <summary>A camera at <paramref name="eye"/> looking at the origin (50° field of view) and one directional light.</summary>
    public static void AddViewer(Vector3 eye, Color background, Vector3 lightDirection, float lightIntensity)
    {
        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObject.AddComponent<Camera>();
        cam.backgroundColor = background;
        cam.fieldOfView = 50f;
        camObject.transform.position = eye;
        // LookAt depends on where the camera stands, so the position has to be set first. An eye
        // at the origin would leave no direction to look in.
        camObject.transform.LookAt(Vector3.Zero);

        var lightObject = new GameObject("Light");
        var light = lightObject.AddComponent<Light>();
        light.intensity = lightIntensity;
        // The direction is the way the light travels, not where it comes from. It must not be
        // zero, since normalizing that gives NaN, and a vertical one would run parallel to the up
        // vector.
        lightObject.transform.rotation = MathUtil.LookRotation(Vector3.Normalize(lightDirection), Vector3.UnitY);
    }

    /// <summary>A unit cube, four vertices per face so each face has its own normal and colour.</summary>
    public static Mesh CubeMesh()
    {
        // In each row U × V equals N, for example X × Y = Z. This makes the corner order below run
        // counter-clockwise seen from outside; swapping U and V would turn that face inside out.
        var faces = new (Vector3 N, Vector3 U, Vector3 V, Color32 C)[]
        {
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, new Color32(220, 60, 50, 255)),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, new Color32(60, 180, 80, 255)),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, new Color32(240, 220, 90, 255)),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, new Color32(90, 90, 100, 255)),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, new Color32(70, 120, 230, 255)),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, new Color32(230, 230, 230, 255)),
        };
        var v = new List<Vector3>(); var n = new List<Vector3>(); var c = new List<Color32>(); var uv = new List<Vector2>(); var t = new List<int>();
        foreach (var (normal, u, w, color) in faces)
        {
            // Index of this face's first vertex, read before its four corners are added. For the
            // second face it is 4, giving triangles 4,5,6 and 4,6,7; all six faces make 24
            // vertices and 36 indices.
            int b = v.Count;
            var center = normal * 0.5f;
            v.Add(center - u * 0.5f - w * 0.5f); v.Add(center + u * 0.5f - w * 0.5f);
            v.Add(center + u * 0.5f + w * 0.5f); v.Add(center - u * 0.5f + w * 0.5f);
            for (int i = 0; i < 4; i++) { n.Add(normal); c.Add(color); }
            uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(1, 1)); uv.Add(new(0, 1));
            t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return new Mesh("Cube") { vertices = v.ToArray(), normals = n.ToArray(), colors = c.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
    }

    private sealed class Spin : Component
    {
        /// <summary>
        /// Scaling by the frame time keeps the turning speed independent of the frame rate.
        /// </summary>
        protected override void Update() => transform.Rotate(new Vector3(0, 40f * Time.deltaTime, 0));
    }

    private sealed class CaptionOverlay : Component, IOverlay
    {
        /// <summary>
        /// Two triangles of three corners, refilled on each draw instead of allocating a new array.
        /// </summary>
        private readonly UiVertex[] _panel = new UiVertex[6];
        public int Order => 0;
        public bool Visible => isActiveAndEnabled;

        /// <summary>
        /// Adding and removing are paired, so the engine holds this overlay only while the
        /// component is enabled.
        /// </summary>
        protected override void OnEnable() => EngineHost.Current.AddOverlay(this);
        protected override void OnDisable() => EngineHost.Current.RemoveOverlay(this);

        public void Draw(IDraw2D draw)
        {
            const float size = 28f;
            var extent = draw.MeasureText(null, Caption, size);
            // Centres the text by its measured width: on a 1280-wide surface, text 400 wide starts
            // at 440 and the panel spans 428 to 852.
            float x = (draw.Width - extent.X) / 2f, y = draw.Height * 0.12f;
            var c = new Color32(20, 20, 28, 200);
            float x0 = x - 12, y0 = y - 8, x1 = x + extent.X + 12, y1 = y + extent.Y + 8;
            _panel[0] = new UiVertex(new(x0, y0), default, c); _panel[1] = new UiVertex(new(x1, y0), default, c); _panel[2] = new UiVertex(new(x1, y1), default, c);
            _panel[3] = new UiVertex(new(x0, y0), default, c); _panel[4] = new UiVertex(new(x1, y1), default, c); _panel[5] = new UiVertex(new(x0, y1), default, c);
            // The panel goes first so that the text lands on top of it.
            draw.DrawTriangles(_panel, null);
            draw.DrawText(null, Caption, new Vector2(x, y), size, Color.white);
        }
    }
}
