using System.Globalization;
using System.Numerics;
using Oche.Engine;

namespace Oche.Game.Content;

/// <summary>Where a board's parts are, measured from its area meshes (board-local coordinates).</summary>
public sealed record BoardGeometry(Vector2 bullCentre, float doubleOuterRadius, IReadOnlyDictionary<int, float> sectorAngles)
{
    /// <summary>Angle of a sector's middle, degrees clockwise from the top as the thrower sees the board.</summary>
    public float AngleOf(int sector) => sectorAngles.TryGetValue(sector, out var a) ? a : Array.IndexOf(BoardSkin.SectorOrder, sector) * 18f;

    public static readonly BoardGeometry Standard = new(new Vector2(0f, 7.5f), 17.0f,
        BoardSkin.SectorOrder.Select((n, i) => (n, i)).ToDictionary(p => p.n, p => p.i * 18f));

    /// <summary>
    /// Reads the bull centre from the inner bull's mesh, the double ring's reach and each sector's angle from
    /// the double areas; whatever is missing keeps the standard layout.
    /// </summary>
    public static BoardGeometry Measure(GameObject board)
    {
        var centre = Standard.bullCentre;
        var bull = board.transform.Children.FirstOrDefault(c => BoardSkin.Classify(c.name) == BoardArea.InnerBull);
        var bullMesh = bull?.gameObject.GetComponent<MeshRenderer>()?.mesh;
        if (bull != null && bullMesh != null && bullMesh.vertices.Length > 0)
        {
            var c = bull.TransformPoint(bullMesh.bounds.center);
            c = board.transform.InverseTransformPoint(c);
            centre = new Vector2(c.X, c.Y);
        }
        float reach = 0f;
        var angles = new Dictionary<int, float>();
        foreach (var child in board.transform.Children)
        {
            var area = BoardSkin.Classify(child.name);
            if (area is not (BoardArea.RingA or BoardArea.RingB) || child.name[0] != 'd' || child.name.Length <= 2) continue;
            var mesh = child.gameObject.GetComponent<MeshRenderer>()?.mesh;
            if (mesh == null || mesh.vertices.Length == 0) continue;
            if (!int.TryParse(child.name.AsSpan(child.name.Length - 2), NumberStyles.None, CultureInfo.InvariantCulture, out int points)) continue;
            var sum = Vector2.Zero;
            foreach (var v in mesh.vertices)
            {
                var p = board.transform.InverseTransformPoint(child.TransformPoint(v));
                var d = new Vector2(p.X, p.Y) - centre;
                reach = MathF.Max(reach, d.Length());
                sum += d;
            }
            float a = MathF.Atan2(sum.X, sum.Y) * MathUtil.Rad2Deg;
            angles[points / 2] = a < 0 ? a + 360f : a;
        }
        return new BoardGeometry(centre, reach > 0 ? reach : Standard.doubleOuterRadius, angles.Count > 0 ? angles : Standard.sectorAngles);
    }
}

/// <summary>
/// What surrounds the scoring areas: the number ring, thin divider wires and a raised rim. It is built as a
/// sibling of the board (named <see cref="BoardSkin.DecorName"/>, same placement), never as a child, because
/// every child of the board is a scoring area. The board faces +Z (the thrower looks along −Z).
/// </summary>
public static class BoardDecor
{
    public const string NumbersName = "Numbers", SpiderName = "Spider", RimName = "Rim";
    private static readonly Vector3 Front = Vector3.UnitZ;

    public static GameObject Build(GameObject board, BoardSkin skin)
    {
        var geo = BoardGeometry.Measure(board);
        var decor = new GameObject(BoardSkin.DecorName);
        decor.transform.SetParent(board.transform.parent, false);
        decor.transform.localPosition = board.transform.localPosition;
        decor.transform.localRotation = board.transform.localRotation;
        decor.transform.localScale = board.transform.localScale;

        Add(decor, NumbersName, NumberRingMesh(geo), skin.numbers, lit: false);
        Add(decor, SpiderName, SpiderMesh(geo), skin.spider, lit: true);
        Add(decor, RimName, RimMesh(geo), skin.spider, lit: true);
        return decor;
    }

    /// <summary>Gives an existing decoration the colours of a skin.</summary>
    public static void Recolor(GameObject decor, BoardSkin skin)
    {
        Set(decor, NumbersName, skin.numbers);
        Set(decor, SpiderName, skin.spider);
        Set(decor, RimName, skin.spider);
    }

    private static void Set(GameObject decor, string child, Color c)
    {
        var r = decor.transform.Find(child)?.gameObject.GetComponent<MeshRenderer>();
        if (r?.material != null) r.material.color = c;
    }

    private static void Add(GameObject decor, string name, Mesh mesh, Color color, bool lit)
    {
        var go = new GameObject(name);
        go.transform.SetParent(decor.transform, false);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        // Each decoration keeps its own material so a skin change recolours only this board.
        r.material = new Material($"{BoardSkin.DecorName}.{name}") { color = color, lit = lit };
    }

    /// <summary>The sector numbers, upright, centred in the out ring just beyond the doubles.</summary>
    public static Mesh NumberRingMesh(BoardGeometry geo)
    {
        var b = new MeshBuilder();
        float radius = geo.doubleOuterRadius * 1.16f, height = geo.doubleOuterRadius * 0.17f;
        foreach (int n in BoardSkin.SectorOrder)
        {
            float a = geo.AngleOf(n) * MathUtil.Deg2Rad;
            var c = new Vector3(geo.bullCentre.X + radius * MathF.Sin(a), geo.bullCentre.Y + radius * MathF.Cos(a), 0.03f);
            StrokeDigits.AddText(b, n.ToString(CultureInfo.InvariantCulture), c, Vector3.UnitX, Vector3.UnitY, Front, height, height * 0.16f, Color.white);
        }
        return b.ToMesh(NumbersName);
    }

    /// <summary>Rings at the bull, treble and double borders and radial wires between the sectors.</summary>
    public static Mesh SpiderMesh(BoardGeometry geo)
    {
        var b = new MeshBuilder();
        float k = geo.doubleOuterRadius / 17.0f, w = 0.07f * k;
        foreach (float r in new[] { 1.6f, 9.9f, 10.7f, 16.2f, 17.0f })
            b.Annulus(geo.bullCentre, r * k - w / 2, r * k + w / 2, 0f, MathF.Tau, 120, 0.02f, Front, Color.white);
        foreach (int n in BoardSkin.SectorOrder)
        {
            float a = (geo.AngleOf(n) - 9f) * MathUtil.Deg2Rad;
            var dir = new Vector3(MathF.Sin(a), MathF.Cos(a), 0f);
            var side = new Vector3(dir.Y, -dir.X, 0f) * (w / 2);
            var c = new Vector3(geo.bullCentre.X, geo.bullCentre.Y, 0.02f);
            var p = c + dir * (1.6f * k);
            var q = c + dir * (17.0f * k);
            b.QuadFacing(p - side, q - side, q + side, p + side, Front, Color.white);
        }
        return b.ToMesh(SpiderName);
    }

    /// <summary>A raised ring around the out ring: front face, inner and outer walls.</summary>
    public static Mesh RimMesh(BoardGeometry geo)
    {
        var b = new MeshBuilder();
        float r0 = geo.doubleOuterRadius * (22.5f / 17f), r1 = r0 + 0.9f, depth = 0.6f;
        const int steps = 120;
        b.Annulus(geo.bullCentre, r0, r1, 0f, MathF.Tau, steps, depth, Front, Color.white);
        for (int i = 0; i < steps; i++)
        {
            float s = i * MathF.Tau / steps, t = (i + 1) * MathF.Tau / steps;
            Vector3 P(float r, float a, float z) => new(geo.bullCentre.X + r * MathF.Sin(a), geo.bullCentre.Y + r * MathF.Cos(a), z);
            var mid = (s + t) / 2;
            var outward = new Vector3(MathF.Sin(mid), MathF.Cos(mid), 0f);
            b.QuadFacing(P(r1, s, 0), P(r1, t, 0), P(r1, t, depth), P(r1, s, depth), outward, Color.white);
            b.QuadFacing(P(r0, s, 0), P(r0, s, depth), P(r0, t, depth), P(r0, t, 0), -outward, Color.white);
        }
        return b.ToMesh(RimName);
    }
}
