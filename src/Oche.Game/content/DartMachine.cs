using System.Numerics;
using Oche.Engine;
using static Oche.Game.Content.Palette;

namespace Oche.Game.Content;

/// <summary>Colouring of one machine item: cabinet body, trim, the panel behind the board and its lights.</summary>
public sealed record MachineSkin(string name, Color body, Color trim, Color panel, Color light)
{
    private static readonly MachineSkin[] Skins =
    {
        new("Classic", Hex("#1C1D22"), Silver, Navy, Cyan),
        new("Champion", DeepRed, Gold, Black, Yellow),
        new("Ocean", Blue, White, Hex("#0C1A3A"), Hex("#5AF0E6")),
        new("Jungle", DeepGreen, Brass, Hex("#0C2414"), Lime),
        new("Bubblegum", Pink, White, Hex("#3A1030"), Hex("#FF7AD0")),
        new("Royal", Purple, Gold, Hex("#1A0E2A"), Hex("#B07AFF")),
        new("Blaze", Hex("#2A1208"), Orange, Black, Hex("#FF6A1A")),
        new("Arctic", Hex("#D8E2EA"), Blue, Hex("#22344A"), Hex("#9AD8FF")),
        new("Phantom", Black, Red, Hex("#120406"), Hex("#FF2A4A")),
    };

    public static MachineSkin ForItem(int itemNo) => Skins[ContentItems.Resolve(ContentItems.Machine, itemNo) - 1];
    public static IReadOnlyList<MachineSkin> All => Skins;

    /// <summary>The light colour of every machine, machine n at position n − 1 (the item pool's effect colours).</summary>
    public static IReadOnlyList<Color> EffectColors { get; } = Skins.Select(s => s.light).ToArray();
}

/// <summary>
/// Pulses the machine's light parts in the light colour. <see cref="SetColor"/> lets the match show the
/// effect colour of the machine in use (or of the opponent's machine).
/// </summary>
public sealed class MachineLights : Component
{
    public List<Material> lightMaterials = new();
    public Color color = Color.white;
    /// <summary>Seconds per pulse; 0 keeps the lights steady.</summary>
    public float period = 2.4f;
    public float minBrightness = 0.55f;

    public void SetColor(Color c)
    {
        color = c;
        Paint(1f);
    }

    protected override void Update()
    {
        if (period <= 0f) return;
        float t = Time.time * MathF.Tau / period;
        Paint(minBrightness + (1f - minBrightness) * (0.5f + 0.5f * MathF.Sin(t)));
    }

    private void Paint(float brightness)
    {
        var c = new Color(color.r * brightness, color.g * brightness, color.b * brightness, 1f);
        foreach (var m in lightMaterials) { m.color = c; m.emission = c; }
    }
}

/// <summary>
/// The dart machine: a lit cabinet around the board. Side pillars with light strips down their inner edges,
/// a lit sign on top, a light ring around the board, and a lower cabinet under a shelf whose front carries
/// the throw area (a dark inset framed by light lines) down past the bottom of the view, so the screen
/// never ends on bare backdrop. Built in board-plane coordinates (bull at the given centre, the board
/// facing +Z); place it under the same parent as the board. Everything is static: only the light
/// material's colour changes, so the meshes stay in the still layer.
/// </summary>
public static class DartMachine
{
    public const string Name = "DartMachine";

    /// <summary>How far below the board's lower edge the cabinet reaches (board radii): past the foot of any portrait view.</summary>
    private const float FloorDepth = 3.6f;

    public static GameObject Build(int machineItemNo, Transform? parent = null, Vector2? bullCentre = null, float boardRadius = 22.5f)
    {
        var skin = MachineSkin.ForItem(machineItemNo);
        var c = bullCentre ?? new Vector2(0f, 7.5f);
        float R = boardRadius;
        var root = new GameObject(Name);
        if (parent != null) root.transform.SetParent(parent, false);

        // Meshes stay white; the materials carry the skin so a skin change is a few material writes.
        var body = new Material($"{Name}.Body") { color = skin.body };
        var trim = new Material($"{Name}.Trim") { color = skin.trim };
        var panel = new Material($"{Name}.Panel") { color = skin.panel };
        var light = new Material($"{Name}.Light") { color = skin.light, emission = skin.light, lit = false };

        float halfW = R * 1.5f, pillarW = R * 0.26f, innerW = halfW - pillarW;
        float top = c.Y + R * 1.45f, bottom = c.Y - R * 1.3f, floor = bottom - R * FloorDepth;
        float shelfZ = 8f, faceZ = 7f;
        float insetTop = bottom - R * 0.16f, insetBottom = floor + R * 0.2f, insetHalfW = innerW - R * 0.1f;

        // Panel behind the board with a round opening, so the board's own surround shows only through it;
        // shaded darker towards its foot, as if lit from the sign.
        var panelB = PanelMesh(c, R * 1.04f, innerW, top - c.Y, c.Y - bottom);
        panelB.ShadeByHeight(bottom, top, 0.45f, 1f);
        Part(root, "Panel", panelB.ToMesh($"{Name}.Panel"), panel);
        // The throw area: a dark glass plate on the lower cabinet's front, where the dart in hand rests.
        var faceB = new MeshBuilder();
        faceB.Box(new Vector3(0, (insetTop + insetBottom) / 2, faceZ + 0.05f), new Vector3(insetHalfW * 2, insetTop - insetBottom, 0.1f), Color.white);
        faceB.ShadeByHeight(insetBottom, insetTop, 0.22f, 0.6f); // dark glass, so the marks on it carry the area
        Part(root, "ConsoleFace", faceB.ToMesh($"{Name}.ConsoleFace"), new Material($"{Name}.ConsoleFace") { color = skin.panel });

        var bodyB = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (halfW - pillarW / 2);
            bodyB.Box(new Vector3(x, (top + floor) / 2, 2.5f), new Vector3(pillarW, top - floor, 5f), Color.white);
        }
        // Sign box above the board, the lower cabinet under it and the shelf on the cabinet's top.
        bodyB.Box(new Vector3(0, top + R * 0.2f, 3.5f), new Vector3(halfW * 2, R * 0.42f, 7f), Color.white);
        bodyB.Box(new Vector3(0, (bottom + floor) / 2, faceZ / 2), new Vector3(innerW * 2, bottom - floor, faceZ), Color.white);
        bodyB.Box(new Vector3(0, bottom - R * 0.04f, shelfZ / 2), new Vector3(halfW * 2, R * 0.08f, shelfZ), Color.white);
        bodyB.ShadeByHeight(floor, top, 0.6f, 1f);
        Part(root, "Body", bodyB.ToMesh($"{Name}.Body"), body);

        var trimB = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            // The outer edge of each pillar and the inset's sides.
            trimB.Box(new Vector3(side * (halfW - 0.3f), (top + floor) / 2, 5.2f), new Vector3(0.6f, top - floor + R * 0.4f, 0.4f), Color.white);
            trimB.Box(new Vector3(side * (insetHalfW + 0.35f), (insetTop + insetBottom) / 2, faceZ + 0.15f), new Vector3(0.7f, insetTop - insetBottom + 0.7f, 0.3f), Color.white);
        }
        // The shelf's front lip.
        trimB.Box(new Vector3(0, bottom - R * 0.06f, shelfZ + 0.2f), new Vector3(halfW * 2, R * 0.02f, 0.4f), Color.white);
        Part(root, "Trim", trimB.ToMesh($"{Name}.Trim"), trim);

        var lightB = new MeshBuilder();
        // The sign's face.
        lightB.Box(new Vector3(0, top + R * 0.2f, 7.1f), new Vector3(halfW * 1.7f, R * 0.26f, 0.2f), Color.white);
        foreach (float side in new[] { -1f, 1f })
        {
            // A strip down each pillar's inner edge, from the sign to the floor, and a shorter one on its face.
            lightB.Box(new Vector3(side * (innerW + 0.35f), (top + floor) / 2, 5.1f), new Vector3(0.7f, top - floor, 0.3f), Color.white);
            lightB.Box(new Vector3(side * (halfW - pillarW / 2), (top + bottom) / 2, 5.1f), new Vector3(0.35f, (top - bottom) * 0.7f, 0.2f), Color.white);
        }
        lightB.Annulus(c, R * 1.04f, R * 1.09f, 0f, MathF.Tau, 120, 0.05f, Vector3.UnitZ, Color.white);
        // The throw area's frame: a lit line over and under the inset, and the shelf's light edge.
        lightB.Box(new Vector3(0, insetTop + 0.35f, faceZ + 0.15f), new Vector3(insetHalfW * 2 + 1.4f, 0.7f, 0.3f), Color.white);
        lightB.Box(new Vector3(0, insetBottom - 0.35f, faceZ + 0.15f), new Vector3(insetHalfW * 2 + 1.4f, 0.7f, 0.3f), Color.white);
        lightB.Box(new Vector3(0, bottom - R * 0.085f, shelfZ + 0.45f), new Vector3(halfW * 1.9f, R * 0.02f, 0.1f), Color.white);
        // The throw area says what it is for: three chevrons pointing at the board, brightest nearest it, over a
        // faint oche line, so the flick's direction reads before the first dart. Part of the one lights mesh:
        // no extra draw.
        float z = faceZ + 0.12f;
        for (int i = 0; i < 3; i++)
        {
            float y = insetTop - R * (0.22f + 0.16f * i), w = R * 0.22f, h = R * 0.09f, t = R * 0.022f;
            float g = 0.5f - 0.13f * i;
            var shade = new Color(g, g, g);
            foreach (float side in new[] { -1f, 1f })
                lightB.QuadFacing(new Vector3(0, y, z), new Vector3(side * w, y - h, z), new Vector3(side * w, y - h - t * 1.6f, z),
                    new Vector3(0, y - t * 1.6f, z), Vector3.UnitZ, shade);
        }
        var faint = new Color(0.3f, 0.3f, 0.3f);
        float ocheY = insetTop - R * 0.76f;
        lightB.Box(new Vector3(0, ocheY, z), new Vector3(insetHalfW * 1.5f, R * 0.018f, 0.05f), faint);
        foreach (float side in new[] { -1f, 1f })
            lightB.Box(new Vector3(side * insetHalfW * 0.75f, ocheY + R * 0.05f, z), new Vector3(R * 0.018f, R * 0.1f, 0.05f), faint);
        var lights = Part(root, "Lights", lightB.ToMesh($"{Name}.Lights"), light);

        var pulse = lights.AddComponent<MachineLights>();
        pulse.lightMaterials.Add(light);
        pulse.color = skin.light;
        return root;
    }

    /// <summary>Recolours a built machine with another machine item's colours.</summary>
    public static void ApplySkin(GameObject machine, int machineItemNo)
    {
        var skin = MachineSkin.ForItem(machineItemNo);
        void Set(string child, Color col)
        {
            var r = machine.transform.Find(child)?.gameObject.GetComponent<MeshRenderer>();
            if (r?.material != null) r.material.color = col;
        }
        Set("Body", skin.body);
        Set("Trim", skin.trim);
        Set("Panel", skin.panel);
        Set("ConsoleFace", skin.panel);
        machine.transform.Find("Lights")?.gameObject.GetComponent<MachineLights>()?.SetColor(skin.light);
    }

    private static GameObject Part(GameObject root, string name, Mesh mesh, Material mat)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = mat;
        return go;
    }

    // A flat rectangle with a circular hole, as a strip between the circle and the rectangle's edge.
    private static MeshBuilder PanelMesh(Vector2 c, float holeR, float halfW, float up, float down)
    {
        var b = new MeshBuilder();
        const int steps = 160;
        Vector3 OnRect(float a)
        {
            var d = new Vector2(MathF.Sin(a), MathF.Cos(a));
            float kx = MathF.Abs(d.X) > 1e-6f ? halfW / MathF.Abs(d.X) : float.MaxValue;
            float ky = d.Y > 1e-6f ? up / d.Y : d.Y < -1e-6f ? down / -d.Y : float.MaxValue;
            float k = MathF.Min(kx, ky);
            return new Vector3(c.X + d.X * k, c.Y + d.Y * k, 0.01f);
        }
        for (int i = 0; i < steps; i++)
        {
            float s = i * MathF.Tau / steps, t = (i + 1) * MathF.Tau / steps;
            var p0 = new Vector3(c.X + holeR * MathF.Sin(s), c.Y + holeR * MathF.Cos(s), 0.01f);
            var p1 = new Vector3(c.X + holeR * MathF.Sin(t), c.Y + holeR * MathF.Cos(t), 0.01f);
            b.QuadFacing(p0, OnRect(s), OnRect(t), p1, Vector3.UnitZ, Color.white);
        }
        return b;
    }
}
