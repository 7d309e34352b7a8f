using System.Collections.Concurrent;
using System.Numerics;
using Oche.Engine;

namespace Oche.Game.Content;

/// <summary>The mesh and material of one item's model; shared by every object that shows the item.</summary>
public sealed record PartAsset(Mesh mesh, Material material);

/// <summary>A built dart: its root, the model that spins in flight, and the four part slots.</summary>
public sealed record DartParts(GameObject root, Transform model, Transform tipContent, Transform barrelContent, Transform shaftContent, Transform flightContent)
{
    /// <summary>The slot of a part type (tip 1 … flight 4), or null for other types.</summary>
    public Transform? Content(int itemType) => itemType switch
    {
        ContentItems.Tip => tipContent, ContentItems.Barrel => barrelContent,
        ContentItems.Shaft => shaftContent, ContentItems.Flight => flightContent, _ => null,
    };
}

/// <summary>
/// Procedural models of the dart parts, one per item of the tip, barrel, shaft and flight tables.
/// Meshes and materials are built once per item and shared; part objects are cheap to create.
/// Axis and slots: see <see cref="DartLayout"/>.
/// </summary>
public static class DartPartModels
{
    /// <summary>Around the axis: a dart in hand is a fifth of the screen high, its barrel a few pixels wide.</summary>
    private const int LatheSegments = 12;
    private static readonly ConcurrentDictionary<(int, int), Lazy<PartAsset>> Cache = new();

    /// <summary>The shared mesh and material of an item (item numbers out of range give item 1).</summary>
    public static PartAsset GetAsset(int itemType, int itemNo)
    {
        if (!ContentItems.IsDartPart(itemType)) throw new ArgumentOutOfRangeException(nameof(itemType), itemType, "Not a dart part type");
        int no = ContentItems.Resolve(itemType, itemNo);
        return Cache.GetOrAdd((itemType, no), k => new Lazy<PartAsset>(() => Build(k.Item1, k.Item2))).Value;
    }

    /// <summary>A new object showing one part, its origin at the part's joint, named e.g. "Barrel03".</summary>
    public static GameObject CreatePart(int itemType, int itemNo, Transform? parent = null)
    {
        var asset = GetAsset(itemType, itemNo);
        var go = new GameObject($"{ContentItems.TypeName(itemType)}{ContentItems.Resolve(itemType, itemNo):00}");
        if (parent != null) go.transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = asset.mesh;
        r.material = asset.material;
        return go;
    }

    /// <summary>Replaces whatever a slot holds with the model of an item, at position zero and scale 1.</summary>
    public static GameObject ReplacePart(Transform content, int itemType, int itemNo)
    {
        for (int i = content.childCount - 1; i >= 0; i--) DetachAndDestroy(content.GetChild(i).gameObject);
        var part = CreatePart(itemType, itemNo, content);
        part.transform.localPosition = Vector3.Zero;
        part.transform.localScale = Vector3.One;
        part.transform.localRotation = Quaternion.Identity;
        return part;
    }

    private static void DetachAndDestroy(GameObject go)
    {
        // Detach first so the slot is empty at once, even though destruction waits for the frame's end.
        go.transform.SetParent(null, false);
        Oche.Engine.Object.Destroy(go);
    }

    /// <summary>
    /// Builds a whole dart: "Dart" → "Model" → "TipContent", "BarrelContent", "ShaftContent", "FlightContent",
    /// each slot at its joint on the Y axis holding the part of the given item number.
    /// </summary>
    public static DartParts BuildDart(int tip, int barrel, int shaft, int flight, Transform? parent = null, string name = "Dart")
    {
        var root = new GameObject(name);
        if (parent != null) root.transform.SetParent(parent, false);
        var model = new GameObject("Model").transform;
        model.SetParent(root.transform, false);
        Transform Slot(string slotName, float y)
        {
            var t = new GameObject(slotName).transform;
            t.SetParent(model, false);
            t.localPosition = new Vector3(0, y, 0);
            return t;
        }
        var parts = new DartParts(root, model,
            Slot("TipContent", DartLayout.TipJoint), Slot("BarrelContent", DartLayout.BarrelJoint),
            Slot("ShaftContent", DartLayout.ShaftJoint), Slot("FlightContent", DartLayout.FlightJoint));
        ReplacePart(parts.tipContent, ContentItems.Tip, tip);
        ReplacePart(parts.barrelContent, ContentItems.Barrel, barrel);
        ReplacePart(parts.shaftContent, ContentItems.Shaft, shaft);
        ReplacePart(parts.flightContent, ContentItems.Flight, flight);
        return parts;
    }

    private static PartAsset Build(int itemType, int itemNo)
    {
        string name = $"{ContentItems.TypeName(itemType)}{itemNo:00}";
        if (itemType == ContentItems.Flight)
        {
            var style = DartPartStyles.Flight(itemNo);
            var tex = FlightTexture(style, name);
            return new PartAsset(FlightMesh(style, name), new Material(name) { mainTexture = tex, color = Color.white });
        }
        var lathe = itemType switch
        {
            ContentItems.Tip => DartPartStyles.Tip(itemNo),
            ContentItems.Barrel => DartPartStyles.Barrel(itemNo),
            _ => DartPartStyles.Shaft(itemNo),
        };
        var b = new MeshBuilder();
        b.Lathe(lathe.profile, LatheSegments, lathe.ColorAt);
        var mat = new Material(name) { color = Color.white };
        // Metal barrels catch the light; plastic parts stay matt.
        mat.SetFloat("_Glossiness", itemType == ContentItems.Barrel ? 0.8f : 0.3f);
        return new PartAsset(b.ToMesh(name), mat);
    }

    /// <summary>Four fins in an X, each a thin two-sided sheet printed from the flight's texture.</summary>
    public static Mesh FlightMesh(FlightStyle style, string name)
    {
        // Rows follow the fin's outline; across a fin the print comes from the texture, so one column does.
        const int rows = 12, cols = 1;
        const float half = 0.012f;
        var b = new MeshBuilder();
        float len = style.Length, w = style.MaxWidth;
        for (int fin = 0; fin < 4; fin++)
        {
            float phi = MathF.PI / 4f + fin * MathF.PI / 2f;
            var radial = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            var normal = new Vector3(-MathF.Sin(phi), 0, MathF.Cos(phi));
            foreach (float side in new[] { 1f, -1f })
            {
                int start = b.VertexCount;
                for (int r = 0; r <= rows; r++)
                {
                    float v = r / (float)rows;
                    var (inner, outer) = style.Edges(v);
                    outer = MathF.Max(outer, inner + 0.01f);
                    for (int c = 0; c <= cols; c++)
                    {
                        float x = inner + (outer - inner) * c / cols;
                        var pos = radial * x + new Vector3(0, -DartLayout.FlightOverlap + v * len, 0) + normal * (half * side);
                        b.AddVertex(pos, normal * side, new Vector2(x / w, v), Color.white);
                    }
                }
                for (int r = 0; r < rows; r++)
                    for (int c = 0; c < cols; c++)
                    {
                        int a = start + r * (cols + 1) + c, bb = a + 1, cc = a + cols + 2, d = a + cols + 1;
                        // radial × up is +normal: that face winds a-b-c-d, the back face the other way round.
                        if (side > 0) b.AddQuad(a, bb, cc, d); else b.AddQuad(a, d, cc, bb);
                    }
            }
        }
        return b.ToMesh(name);
    }

    /// <summary>The print of a flight: x across the fin (0..MaxWidth), y along it (front at the bottom row).</summary>
    public static Texture2D FlightTexture(FlightStyle style, string name, int width = 64, int height = 96)
    {
        var tex = new Texture2D(width, height, name);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                tex.pixels[y * width + x] = style.PrintAt((x + 0.5f) / width, (y + 0.5f) / height).ToColor32();
        tex.Apply();
        return tex;
    }
}
