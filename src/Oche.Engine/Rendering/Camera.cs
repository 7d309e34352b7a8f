using System.Numerics;

namespace Oche.Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>A perspective camera. Cameras draw in order of depth; higher depth draws later.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public Color backgroundColor = new(0.1f, 0.1f, 0.12f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    /// <summary>Layers drawn by this camera (bit per layer).</summary>
    public int cullingMask = ~0;
    /// <summary>Viewport in normalised screen coordinates (origin bottom-left).</summary>
    public Rect rect = new(0, 0, 1, 1);
    /// <summary>
    /// Null: drawn before the canvases, as every scene camera. A number: drawn over the canvases of that order and
    /// lower (and under the ones above), so a 3D picture can sit inside a window; it clears depth, not colour.
    /// </summary>
    public int? overCanvasOrder;

    /// <summary>
    /// Among enabled cameras tagged MainCamera the lowest depth wins, and on a tie the one listed
    /// first. Without a tagged one, the first enabled camera serves; null means none is enabled.
    /// </summary>
    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in EngineHost.Current.Cameras)
                if (c.isActiveAndEnabled && c.gameObject.tag == "MainCamera" && (best == null || c.depth < best.depth)) best = c;
            if (best != null) return best;
            foreach (var c in EngineHost.Current.Cameras) if (c.isActiveAndEnabled) return c;
            return null;
        }
    }

    protected internal override void OnEnable() => EngineHost.Current.AddCamera(this);
    protected internal override void OnDisable() => EngineHost.Current.RemoveCamera(this);

    public float PixelWidth => EngineHost.Current.Screen.Width * rect.width;
    public float PixelHeight => EngineHost.Current.Screen.Height * rect.height;
    public float aspect => PixelHeight <= 0 ? 1f : PixelWidth / PixelHeight;

    public Matrix4x4 worldToCameraMatrix => Matrix4x4.CreateLookAt(transform.position, transform.position + transform.forward, transform.up);
    /// <summary>
    /// The field of view is vertical and in degrees. The library call throws unless it lies between
    /// 0 and 180 and the near distance is positive and smaller than the far one.
    /// </summary>
    public Matrix4x4 projectionMatrix => Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathUtil.Deg2Rad, aspect, nearClipPlane, farClipPlane);

    /// <summary>A screen point (pixels, origin bottom-left) with z = distance from the camera, to world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // z is measured along the view axis, as with the original engine.
        float cos = Vector3.Dot(ray.direction, transform.forward);
        // Dividing by the cosine turns depth into length along the slanted ray: at 60° off the
        // axis the cosine is 0.5, so z = 10 needs 20 units. The floor prevents division by zero.
        return ray.origin + ray.direction * (screen.Z / MathF.Max(cos, 1e-6f));
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        // Maps the viewport to −1..1: with a full-screen rect 540 pixels wide, x = 270 gives 0 and
        // x = 405 gives 0.5.
        float vx = (screen.X - rect.x * EngineHost.Current.Screen.Width) / PixelWidth * 2f - 1f;
        float vy = (screen.Y - rect.y * EngineHost.Current.Screen.Height) / PixelHeight * 2f - 1f;
        float tanHalf = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f);
        // The camera looks along its local −Z; one unit ahead, the view's half-height is tanHalf.
        var local = new Vector3(vx * tanHalf * aspect, vy * tanHalf, -1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, transform.rotation));
        return new Ray(transform.position, dir);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), projectionMatrix);
        // W nears zero when the point lies in the camera's own plane, where no pixel exists; NaN
        // marks that.
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(float.NaN, float.NaN, 0);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        // The returned z is the distance along the view axis, as ScreenToWorldPoint expects it. It
        // is negative behind the camera, where x and y still look like valid pixels, so check its
        // sign.
        return new Vector3(rect.x * EngineHost.Current.Screen.Width + (nx + 1f) / 2f * PixelWidth,
                           rect.y * EngineHost.Current.Screen.Height + (ny + 1f) / 2f * PixelHeight, -view.Z);
    }
}

public struct Ray
{
    public Vector3 origin, direction;
    /// <summary>
    /// Normalizing makes GetPoint's distance count in world units; a zero direction becomes NaN.
    /// </summary>
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = Vector3.Normalize(direction); }
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>Draws a mesh with a material at this object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public Material? material;
    public bool castShadows = false;

    /// <summary>Replaces the material with a copy owned by this renderer, as a per-object tweak needs.</summary>
    public Material instanceMaterial
    {
        get
        {
            // The first read replaces a shared material with a copy, or creates one if none is
            // set; the flag then stops further copying.
            if (material == null) material = new Material();
            else if (!_ownsMaterial) material = new Material(material);
            _ownsMaterial = true;
            return material;
        }
    }
    private bool _ownsMaterial;

    protected internal override void OnEnable() => EngineHost.Current.AddRenderer(this);
    protected internal override void OnDisable() => EngineHost.Current.RemoveRenderer(this);
}

public enum LightType { Directional, Point }

/// <summary>A light the lit materials take: directional (along forward) or point.</summary>
public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 100f;

    protected internal override void OnEnable() => EngineHost.Current.AddLight(this);
    protected internal override void OnDisable() => EngineHost.Current.RemoveLight(this);
}
