using System.Globalization;
using System.Numerics;
using Oche.Engine;
using Oche.Wire.Rules;

namespace Oche.Game.Match;

/// <summary>
/// Builds the dartboard in code: a <see cref="DartBoard"/> whose direct children are its areas, each a
/// flat mesh in the plane z = 0 with a renderer and a mesh collider on the board layer.
/// Board-plane coordinates: 1 unit = 10 mm, bull centre at (0, 7.5). The board faces +z: seen by a
/// camera on the +z side looking along −z, 20 is at the top and the sectors run clockwise (1 to the
/// right of 20). Around the double ring an out ring (to radius 22.5, where the numbers go) and a
/// large surround cover everything a dart can reach, so every flight meets some area.
/// Decorations (number ring, frame) must not be direct children of the board: every child is an area.
/// </summary>
public static class BoardModel
{
    // The scoring geometry is shared with the service, which checks recorded darts against it.
    public static readonly Vector2 BullCentre = new(BoardGeometry.BullX, BoardGeometry.BullY);
    public const float InnerBullRadius = BoardGeometry.InnerBullRadius;
    public const float OuterBullRadius = BoardGeometry.OuterBullRadius;
    public const float TrebleInnerRadius = BoardGeometry.TrebleInnerRadius;
    public const float TrebleOuterRadius = BoardGeometry.TrebleOuterRadius;
    public const float DoubleInnerRadius = BoardGeometry.DoubleInnerRadius;
    public const float DoubleOuterRadius = BoardGeometry.DoubleOuterRadius;
    public const float OutRingRadius = 22.5f;
    /// <summary>Half the side of the square surround, centred on the bull.</summary>
    public const float SurroundHalfSize = 400f;
    public const float SectorAngle = BoardGeometry.SectorAngle;

    /// <summary>Sector numbers clockwise from the top.</summary>
    public static readonly int[] SectorOrder = BoardGeometry.SectorOrder.ToArray();

    // Arc steps per sector; every ring uses the same angles so neighbouring areas share their edges.
    private const int StepsPerSector = 8;
    private const int Steps = StepsPerSector * 20;

    public static readonly Color Black = new(0.09f, 0.09f, 0.09f);
    public static readonly Color Cream = new(0.93f, 0.87f, 0.72f);
    public static readonly Color Red = new(0.80f, 0.10f, 0.10f);
    public static readonly Color Green = new(0.05f, 0.52f, 0.22f);
    public static readonly Color OutRing = new(0.04f, 0.04f, 0.05f);
    public static readonly Color Surround = new(0.13f, 0.14f, 0.17f);

    /// <summary>Angle in degrees, clockwise from the top as seen from +z, of the board-plane point.</summary>
    public static float AngleOf(Vector2 p) => BoardGeometry.AngleOf(p.X, p.Y);

    public static float RadiusOf(Vector2 p) => BoardGeometry.RadiusOf(p.X, p.Y);

    /// <summary>The sector number at an angle (clockwise from the top, degrees).</summary>
    public static int SectorAt(float angleDeg) => BoardGeometry.SectorAt(angleDeg);

    /// <summary>Makes the board object with all its areas under <paramref name="parent"/> (or at the root).</summary>
    public static DartBoard Build(Transform? parent = null, string name = "DartBoard")
    {
        var boardGo = new GameObject(name);
        if (parent != null) boardGo.transform.SetParent(parent, worldPositionStays: false);
        var board = boardGo.AddComponent<DartBoard>();

        var mats = new Dictionary<Color, Material>();
        Material Mat(Color c)
        {
            if (!mats.TryGetValue(c, out var m)) mats[c] = m = new Material("Board") { color = c };
            return m;
        }

        for (int i = 0; i < 20; i++)
        {
            int n = SectorOrder[i];
            bool dark = i % 2 == 0;
            var single = dark ? Black : Cream;
            var ring = dark ? Red : Green;
            int s0 = i * StepsPerSector - StepsPerSector / 2, s1 = s0 + StepsPerSector;
            string nn = Two(n);
            AddArea(boardGo, $"si{nn}_{Two(n)}", Annulus(OuterBullRadius, TrebleInnerRadius, s0, s1), Mat(single));
            AddArea(boardGo, $"t{nn}_{Two(n * 3)}", Annulus(TrebleInnerRadius, TrebleOuterRadius, s0, s1), Mat(ring));
            AddArea(boardGo, $"so{nn}_{Two(n)}", Annulus(TrebleOuterRadius, DoubleInnerRadius, s0, s1), Mat(single));
            AddArea(boardGo, $"d{nn}_{Two(n * 2)}", Annulus(DoubleInnerRadius, DoubleOuterRadius, s0, s1), Mat(ring));
        }
        AddArea(boardGo, "bo_50", Annulus(InnerBullRadius, OuterBullRadius, 0, Steps), Mat(Green));
        AddArea(boardGo, "bi_50", Disc(InnerBullRadius), Mat(Red));
        for (int i = 0; i < 20; i++)
        {
            int s0 = i * StepsPerSector - StepsPerSector / 2;
            AddArea(boardGo, $"o{Two(SectorOrder[i])}_00", Annulus(DoubleOuterRadius, OutRingRadius, s0, s0 + StepsPerSector), Mat(OutRing));
        }
        // The surround in eight pieces, so that each piece's aim point lies on it.
        for (int k = 0; k < 8; k++)
        {
            int s0 = k * Steps / 8 - StepsPerSector / 2;
            AddArea(boardGo, $"w{k + 1}_00", SurroundPiece(s0, s0 + Steps / 8), Mat(Surround));
        }
        return board;
    }

    private static string Two(int v) => v.ToString("00", CultureInfo.InvariantCulture);

    private static void AddArea(GameObject board, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name) { layer = DartBoard.BoardLayer };
        go.transform.SetParent(board.transform, worldPositionStays: false);
        mesh.name = name;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
    }

    private static Vector3 At(float radius, int step)
    {
        float a = step * (360f / Steps) * MathUtil.Deg2Rad;
        return new Vector3(BullCentre.X + radius * MathF.Sin(a), BullCentre.Y + radius * MathF.Cos(a), 0f);
    }

    private static Vector3 OnSquare(int step)
    {
        float a = step * (360f / Steps) * MathUtil.Deg2Rad;
        var d = new Vector2(MathF.Sin(a), MathF.Cos(a));
        float k = SurroundHalfSize / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector3(BullCentre.X + d.X * k, BullCentre.Y + d.Y * k, 0f);
    }

    private static Mesh Annulus(float r0, float r1, int s0, int s1)
        => Strip(s0, s1, s => At(r0, s), s => At(r1, s));

    private static Mesh SurroundPiece(int s0, int s1)
        => Strip(s0, s1, s => At(OutRingRadius, s), OnSquare);

    private static Mesh Strip(int s0, int s1, Func<int, Vector3> inner, Func<int, Vector3> outer)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int s = s0; s <= s1; s++) { v.Add(inner(s)); v.Add(outer(s)); }
        for (int j = 0; j < s1 - s0; j++)
        {
            int a = 2 * j, b = a + 1, c = a + 2, d = a + 3;
            AddFacingUp(v, t, a, b, d);
            AddFacingUp(v, t, a, d, c);
        }
        return Finish(v, t);
    }

    private static Mesh Disc(float radius)
    {
        var v = new List<Vector3> { new(BullCentre.X, BullCentre.Y, 0f) };
        var t = new List<int>();
        for (int s = 0; s < Steps; s++) v.Add(At(radius, s));
        for (int s = 0; s < Steps; s++) AddFacingUp(v, t, 0, 1 + s, 1 + (s + 1) % Steps);
        return Finish(v, t);
    }

    // Triangles wound counter-clockwise as seen from +z, the side the thrower looks at.
    private static void AddFacingUp(List<Vector3> v, List<int> t, int a, int b, int c)
    {
        float z = Vector3.Cross(v[b] - v[a], v[c] - v[a]).Z;
        if (z >= 0) { t.Add(a); t.Add(b); t.Add(c); }
        else { t.Add(a); t.Add(c); t.Add(b); }
    }

    private static Mesh Finish(List<Vector3> v, List<int> t)
    {
        var m = new Mesh
        {
            vertices = v.ToArray(),
            triangles = t.ToArray(),
            normals = Enumerable.Repeat(Vector3.UnitZ, v.Count).ToArray(),
        };
        var uv = new Vector2[v.Count];
        for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(v[i].X, v[i].Y);
        m.uv = uv;
        return m;
    }
}
