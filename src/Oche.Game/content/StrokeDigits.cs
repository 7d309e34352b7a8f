using System.Numerics;
using Oche.Engine;

namespace Oche.Game.Content;

/// <summary>
/// The digits 0–9 as centre lines of strokes in a box 0.6 wide and 1 high, so numbers can be built as
/// flat meshes at any size without a font.
/// </summary>
public static class StrokeDigits
{
    public const float Width = 0.6f;
    public const float Advance = 0.74f;

    private static readonly Vector2[][][] Glyphs = BuildGlyphs();

    /// <summary>The polylines of a digit (0..9).</summary>
    public static IReadOnlyList<Vector2[]> Strokes(int digit) => Glyphs[Math.Clamp(digit, 0, 9)];

    /// <summary>Width of a number's text in glyph units.</summary>
    public static float TextWidth(string text) => text.Length == 0 ? 0 : (text.Length - 1) * Advance + Width;

    /// <summary>
    /// Adds a number as stroke quads to a builder: centred on <paramref name="centre"/>, <paramref name="height"/>
    /// tall, laid out along <paramref name="right"/> and <paramref name="up"/>, facing <paramref name="normal"/>.
    /// </summary>
    public static void AddText(MeshBuilder b, string text, Vector3 centre, Vector3 right, Vector3 up, Vector3 normal, float height, float strokeWidth, Color color)
    {
        float w = TextWidth(text);
        var origin = centre - right * (w * height / 2f) - up * (height / 2f);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] < '0' || text[i] > '9') continue;
            var glyphOrigin = origin + right * (i * Advance * height);
            foreach (var line in Strokes(text[i] - '0'))
                for (int k = 0; k + 1 < line.Length; k++)
                {
                    var p = glyphOrigin + right * (line[k].X * height) + up * (line[k].Y * height);
                    var q = glyphOrigin + right * (line[k + 1].X * height) + up * (line[k + 1].Y * height);
                    var along = q - p;
                    if (along.LengthSquared() < 1e-10f) continue;
                    along = Vector3.Normalize(along);
                    var side = Vector3.Normalize(Vector3.Cross(normal, along)) * (strokeWidth / 2f);
                    // Square caps half a stroke long close the joints between segments.
                    var ext = along * (strokeWidth / 2f);
                    b.QuadFacing(p - ext - side, q + ext - side, q + ext + side, p - ext + side, normal, color);
                }
        }
    }

    private static Vector2[] Arc(float cx, float cy, float rx, float ry, float fromDeg, float toDeg, int steps = 14)
    {
        var pts = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathUtil.Deg2Rad;
            pts[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return pts;
    }

    private static Vector2[] Line(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return pts;
    }

    private static Vector2[] Join(params Vector2[][] parts) => parts.SelectMany(p => p).ToArray();

    private static Vector2[][][] BuildGlyphs()
    {
        var six = new[]
        {
            Join(Arc(0.31f, 0.64f, 0.26f, 0.33f, 70f, 180f, 8), Line(0.05f, 0.64f, 0.05f, 0.3f)),
            Arc(0.31f, 0.29f, 0.26f, 0.28f, 0f, 360f, 20),
        };
        Vector2[] Turn(Vector2[] l) => l.Select(p => new Vector2(Width - p.X, 1f - p.Y)).ToArray();
        return new[]
        {
            new[] { Arc(0.3f, 0.5f, 0.27f, 0.47f, 0f, 360f, 24) },
            new[] { Line(0.16f, 0.78f, 0.38f, 0.98f, 0.38f, 0.02f) },
            new[] { Join(Arc(0.3f, 0.7f, 0.26f, 0.27f, 165f, -20f, 12), Line(0.04f, 0.02f, 0.58f, 0.02f)) },
            new[] { Arc(0.3f, 0.75f, 0.24f, 0.23f, 155f, -90f, 12), Arc(0.3f, 0.28f, 0.27f, 0.26f, 90f, -160f, 14) },
            new[] { Line(0.44f, 0.02f, 0.44f, 0.98f, 0.03f, 0.32f, 0.59f, 0.32f) },
            new[] { Join(Line(0.55f, 0.98f, 0.1f, 0.98f, 0.07f, 0.56f), Arc(0.3f, 0.33f, 0.27f, 0.3f, 125f, -150f, 14)) },
            six,
            new[] { Line(0.03f, 0.98f, 0.58f, 0.98f, 0.2f, 0.02f) },
            new[] { Arc(0.3f, 0.76f, 0.22f, 0.22f, 0f, 360f, 18), Arc(0.3f, 0.28f, 0.27f, 0.26f, 0f, 360f, 20) },
            six.Select(Turn).ToArray(),
        };
    }
}
