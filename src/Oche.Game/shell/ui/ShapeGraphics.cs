using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Content;

namespace Oche.Game.Shell;

/// <summary>Triangle fans for round UI pictures, counter-clockwise with y up like every UI quad.</summary>
internal static class RoundMesh
{
    /// <summary>The ring between two radii and two angles (radians, counter-clockwise from +x), in <paramref name="steps"/> pieces.</summary>
    public static void AddArc(List<UiVertex> v, Vector2 centre, float inner, float outer, float from, float to, int steps, Color32 c)
    {
        for (int i = 0; i < steps; i++)
        {
            float a0 = from + (to - from) * i / steps, a1 = from + (to - from) * (i + 1) / steps;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            var i0 = new UiVertex(centre + d0 * inner, Vector2.Zero, c);
            var o0 = new UiVertex(centre + d0 * outer, Vector2.Zero, c);
            var o1 = new UiVertex(centre + d1 * outer, Vector2.Zero, c);
            var i1 = new UiVertex(centre + d1 * inner, Vector2.Zero, c);
            v.Add(i0); v.Add(o0); v.Add(o1);
            v.Add(o1); v.Add(i1); v.Add(i0);
        }
    }
}

/// <summary>A filled circle (or a ring, with <see cref="innerRatio"/> above 0) inscribed in its rectangle.</summary>
public sealed class Disc : Graphic
{
    /// <summary>Inner radius as a share of the outer one; 0 fills the whole circle.</summary>
    public float innerRatio;
    public int segments = 48;
    private float _fill = 1f;

    /// <summary>The share of the circle drawn, clockwise from the top (a count-down ring); 1 draws all of it.</summary>
    public float fill
    {
        get => _fill;
        set { float v = Math.Clamp(value, 0f, 1f); if (v != _fill) { _fill = v; SetVerticesDirty(); } }
    }

    protected override void OnPopulateMesh(List<UiVertex> vertices, Rect rect)
    {
        float r = MathF.Min(rect.width, rect.height) / 2f;
        if (_fill >= 1f) { RoundMesh.AddArc(vertices, rect.center, r * Math.Clamp(innerRatio, 0f, 1f), r, 0f, MathF.Tau, Math.Max(8, segments), VertexColor); return; }
        if (_fill <= 0f) return;
        int steps = Math.Max(2, (int)MathF.Ceiling(Math.Max(8, segments) * _fill));
        RoundMesh.AddArc(vertices, rect.center, r * Math.Clamp(innerRatio, 0f, 1f), r, MathF.PI / 2f - _fill * MathF.Tau, MathF.PI / 2f, steps, VertexColor);
    }
}

/// <summary>
/// A dartboard face drawn as UI triangles in the colours of a board skin: the twenty sectors with
/// their trebles and doubles, the bulls and the black number ring, inscribed in the rectangle.
/// </summary>
public sealed class BoardPicture : Graphic
{
    private const int StepsPerSector = 4;

    public BoardSkin skin = BoardSkin.ForItem(1);

    /// <summary>Radius of a sector's number, as a share of the picture's radius.</summary>
    public static float NumberRadius => (BoardSkin.RingRadii[5] + BoardSkin.RingRadii[6]) / 2f / BoardSkin.RingRadii[6];

    /// <summary>Angle of a sector's centre in radians, counter-clockwise from +x: sector 20 is at the top.</summary>
    public static float SectorAngle(int index) => MathF.PI / 2f - index * MathF.Tau / 20f;

    protected override void OnPopulateMesh(List<UiVertex> v, Rect rect)
    {
        float scale = MathF.Min(rect.width, rect.height) / 2f / BoardSkin.RingRadii[6];
        var c = rect.center;
        var rr = BoardSkin.RingRadii;
        Color32 Tint(Color col) => (col * color).ToColor32();

        RoundMesh.AddArc(v, c, rr[5] * scale, rr[6] * scale, 0, MathF.Tau, 80, Tint(skin.outRing));
        for (int i = 0; i < 20; i++)
        {
            bool a = i % 2 == 0;
            float half = MathF.Tau / 40f, mid = SectorAngle(i);
            float from = mid - half, to = mid + half;
            var single = Tint(a ? skin.singleA : skin.singleB);
            var ring = Tint(a ? skin.ringA : skin.ringB);
            RoundMesh.AddArc(v, c, rr[1] * scale, rr[2] * scale, from, to, StepsPerSector, single);
            RoundMesh.AddArc(v, c, rr[2] * scale, rr[3] * scale, from, to, StepsPerSector, ring);
            RoundMesh.AddArc(v, c, rr[3] * scale, rr[4] * scale, from, to, StepsPerSector, single);
            RoundMesh.AddArc(v, c, rr[4] * scale, rr[5] * scale, from, to, StepsPerSector, ring);
        }
        RoundMesh.AddArc(v, c, rr[0] * scale, rr[1] * scale, 0, MathF.Tau, 32, Tint(skin.outerBull));
        RoundMesh.AddArc(v, c, 0, rr[0] * scale, 0, MathF.Tau, 16, Tint(skin.innerBull));
    }
}
