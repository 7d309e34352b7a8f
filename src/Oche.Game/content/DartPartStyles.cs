using Oche.Engine;
using static Oche.Game.Content.Palette;

namespace Oche.Game.Content;

/// <summary>
/// Where the parts of a dart meet, in the dart's own coordinates (1 unit = 10 mm, as on the board).
/// The dart's long axis is local Y: the point of the tip is towards −Y, the flight towards +Y, so a dart
/// turned by pitch 90° about X and 180° about Y (its flight orientation) points its tip along +Z.
/// Every part model starts at its joint (local origin) so it can be dropped into its slot at position zero.
/// </summary>
public static class DartLayout
{
    /// <summary>Tip slot: the tip hangs from y = 0 towards −Y.</summary>
    public const float TipJoint = 0f;
    public const float BarrelJoint = 0f;
    public const float BarrelLength = 4.6f;
    public const float ShaftJoint = BarrelJoint + BarrelLength;
    public const float ShaftLength = 3.4f;
    /// <summary>Flight slot: the shaft's end; the fins reach back over the shaft a little.</summary>
    public const float FlightJoint = ShaftJoint + ShaftLength;
    public const float FlightOverlap = 1.1f;
}

public enum LathePattern { Solid, Grooves, Bands, TwoTone, Gradient, Halves, Spiral }

/// <summary>Look of a turned part (tip, barrel, shaft): its outline and how it is coloured.</summary>
public sealed record LatheStyle(string name, ProfilePoint[] profile, Color main, Color accent, LathePattern pattern, int bands = 4)
{
    /// <summary>Colour at an outline edge (mid height) and angle; grooves use the accent inside cuts.</summary>
    public Color ColorAt(int edge, float y, float angle)
    {
        float y0 = profile[0].y, y1 = profile[^1].y;
        float t = y1 > y0 ? Math.Clamp((y - y0) / (y1 - y0), 0f, 1f) : 0f;
        return pattern switch
        {
            LathePattern.Grooves => IsInCut(edge) ? accent : main,
            LathePattern.Bands => ((int)(t * bands * 2) % 2 == 0) ? main : accent,
            LathePattern.TwoTone => t < 0.5f ? main : accent,
            LathePattern.Gradient => Color.Lerp(main, accent, t),
            LathePattern.Halves => MathF.Sin(angle) >= 0 ? main : accent,
            LathePattern.Spiral => (((int)MathF.Floor(angle / MathF.Tau * bands + t * bands * 1.5f)) & 1) == 0 ? main : accent,
            _ => main,
        };
    }

    // An edge lies in a cut when it sits below the line joining the points just outside it.
    private bool IsInCut(int edge)
    {
        if (edge < 1 || edge + 2 >= profile.Length) return false;
        float r = (profile[edge].r + profile[edge + 1].r) * 0.5f;
        float outside = (profile[edge - 1].r + profile[edge + 2].r) * 0.5f;
        return r < outside - 0.012f;
    }
}

public enum FlightShape { Standard, Slim, Kite, Shape, Heart, Pear, Fantail, Small }
public enum FlightPattern { Solid, Border, Gradient, Stripes, TwoTone, Dot, Chevron, HeartPrint, Checker }

/// <summary>Look of a flight: four fins of one outline, printed with a pattern.</summary>
public sealed record FlightStyle(string name, FlightShape shape, FlightPattern pattern, Color main, Color accent)
{
    /// <summary>Length of a fin along the dart's axis.</summary>
    public float Length => shape switch { FlightShape.Small => 2.7f, FlightShape.Slim => 3.5f, FlightShape.Pear => 3.3f, _ => 3.5f };

    /// <summary>Widest reach of a fin from the axis; the print is laid out over 0..MaxWidth.</summary>
    public float MaxWidth => shape switch
    {
        FlightShape.Slim => 0.95f, FlightShape.Small => 1.15f, FlightShape.Fantail => 1.85f, FlightShape.Kite => 1.6f,
        FlightShape.Heart => 1.5f, FlightShape.Pear => 1.4f, _ => 1.5f,
    };

    /// <summary>Fin outline at v (0 = front edge near the shaft, 1 = back edge): reach from the axis, inner..outer.</summary>
    public (float inner, float outer) Edges(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        float w = MaxWidth;
        switch (shape)
        {
            case FlightShape.Kite:
                return (0f, v < 0.72f ? w * (0.1f + 0.9f * v / 0.72f) : w * (1f - 0.45f * (v - 0.72f) / 0.28f));
            case FlightShape.Shape:
                {
                    float o = w * Math.Min(1f, 0.12f + v / 0.5f);
                    // A rounded back corner and a notch in the middle of the outer edge.
                    if (v > 0.78f) o *= 1f - 0.35f * MathF.Pow((v - 0.78f) / 0.22f, 2);
                    float notch = MathF.Abs(v - 0.62f) < 0.07f ? 0.18f * w * (1f - MathF.Abs(v - 0.62f) / 0.07f) : 0f;
                    return (0f, o - notch);
                }
            case FlightShape.Heart:
                {
                    // Two opposite fins make one heart: point at the front, lobes at the back, notch at the axis.
                    float o = v < 0.6f ? w * MathF.Sin(v / 0.6f * MathF.PI / 2f) : w * MathF.Sqrt(Math.Max(0f, 1f - MathF.Pow((v - 0.6f) / 0.42f, 2)));
                    float inner = v > 0.82f ? w * 0.55f * MathF.Pow((v - 0.82f) / 0.18f, 1.5f) : 0f;
                    return (Math.Min(inner, o), o);
                }
            case FlightShape.Pear:
                return (0f, w * MathF.Sin(MathF.PI * MathF.Pow(v, 0.75f)) * (v < 0.98f ? 1f : 0.2f) + 0.02f);
            case FlightShape.Fantail:
                return (0f, w * (0.08f + 0.92f * MathF.Pow(v, 0.7f)));
            default: // Standard, Slim, Small: slanted front edge, straight back.
                return (0f, w * Math.Min(1f, 0.12f + v / 0.55f));
        }
    }

    /// <summary>Print colour at a point of a fin: x across (0..1 of MaxWidth), v along (0..1).</summary>
    public Color PrintAt(float x, float v)
    {
        var (inner, outer) = Edges(v);
        float xi = inner / MaxWidth, xo = outer / MaxWidth;
        switch (pattern)
        {
            case FlightPattern.Border:
                return x > xo - 0.1f || v > 0.95f || (xi > 0 && x < xi + 0.1f) ? accent : main;
            case FlightPattern.Gradient: return Color.Lerp(main, accent, v);
            case FlightPattern.Stripes: return ((int)(v * 7f) & 1) == 0 ? main : accent;
            case FlightPattern.TwoTone: return x < 0.5f ? main : accent;
            case FlightPattern.Dot:
                {
                    float dx = (x - 0.58f) * MaxWidth, dv = (v - 0.62f) * Length;
                    return dx * dx + dv * dv < 0.42f * 0.42f ? accent : main;
                }
            case FlightPattern.Chevron:
                return ((int)MathF.Floor((v + MathF.Abs(x - 0.5f) * 0.6f) * 5f) & 1) == 0 ? main : accent;
            case FlightPattern.HeartPrint:
                return InHeart((x - 0.58f) / 0.36f, (v - 0.6f) * Length / MaxWidth / 0.36f) ? accent : main;
            case FlightPattern.Checker:
                return (((int)(x * 4f) + (int)(v * 6f)) & 1) == 0 ? main : accent;
            default: return main;
        }
    }

    private static bool InHeart(float x, float y)
    {
        // Implicit heart curve (x² + y² − 1)³ − x² y³ ≤ 0, the point of the heart towards the front.
        y = -y;
        float a = x * x + y * y - 1f;
        return a * a * a - x * x * y * y * y <= 0f;
    }
}

/// <summary>The look of every dart part item, by item number (1-based, as in the item table).</summary>
public static class DartPartStyles
{
    private const float Eps = 0.002f;

    public static LatheStyle Tip(int itemNo) => Tips[ContentItems.Resolve(ContentItems.Tip, itemNo) - 1];
    public static LatheStyle Barrel(int itemNo) => Barrels[ContentItems.Resolve(ContentItems.Barrel, itemNo) - 1];
    public static LatheStyle Shaft(int itemNo) => Shafts[ContentItems.Resolve(ContentItems.Shaft, itemNo) - 1];
    public static FlightStyle Flight(int itemNo) => Flights[ContentItems.Resolve(ContentItems.Flight, itemNo) - 1];

    public enum TipKind { Classic, Conical, Ribbed, Lipped, Stepped }

    /// <summary>A soft tip: a thread into the barrel, a collar, then the body down to the rounded point.</summary>
    public static ProfilePoint[] TipProfile(float length, float radius, TipKind kind)
    {
        var p = new List<ProfilePoint>();
        float y = -length;
        p.Add(new(y, 0f));
        p.Add(new(y + 0.05f, radius * 0.55f));
        p.Add(new(y + 0.14f, radius * 0.85f));
        float bodyTop = -0.5f;
        int steps = 8;
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            float yy = (y + 0.22f) + (bodyTop - (y + 0.22f)) * t;
            float r = kind switch
            {
                TipKind.Conical => radius * (0.75f + 0.55f * t),
                TipKind.Ribbed => radius * (((i & 1) == 0) ? 1f : 0.8f),
                TipKind.Stepped => radius * (t < 0.45f ? 0.85f : 1.1f),
                _ => radius,
            };
            p.Add(new(yy, r));
        }
        float collar = kind == TipKind.Lipped ? radius * 2.2f : radius * 1.55f;
        p.Add(new(bodyTop + Eps, collar));
        p.Add(new(-0.22f, collar));
        p.Add(new(-0.22f + Eps, radius * 0.8f));
        p.Add(new(0f, radius * 0.8f));
        return p.ToArray();
    }

    /// <summary>Knurl ridges about a pixel apart on a dart in hand; finer ones only shimmer.</summary>
    private const float KnurlPitch = 0.12f;

    public enum BarrelShape { Straight, Torpedo, Bomb, Scallop, Tapered }

    /// <summary>
    /// A barrel over its fixed slot 0..<see cref="DartLayout.BarrelLength"/>: a base shape, ring grooves
    /// (count) and an optional knurled band (from..to as fractions of the length).
    /// </summary>
    public static ProfilePoint[] BarrelProfile(BarrelShape shape, float radius, int grooves, float knurlFrom = 0f, float knurlTo = 0f)
    {
        float len = DartLayout.BarrelLength;
        float Base(float t) => shape switch
        {
            BarrelShape.Torpedo => radius * (0.7f + 0.45f * MathF.Sin(MathF.PI * MathF.Pow(t, 0.6f)) - 0.15f * t),
            BarrelShape.Bomb => radius * (0.68f + 0.42f * MathF.Sin(MathF.PI * t)),
            BarrelShape.Scallop => radius * (0.9f + 0.1f * MathF.Cos(t * MathF.Tau * 3f)),
            BarrelShape.Tapered => radius * (1.05f - 0.4f * t),
            _ => radius,
        };
        var cuts = new List<(float a, float b)>();
        float grooveZoneA = 0.25f, grooveZoneB = 0.8f;
        for (int g = 0; g < grooves; g++)
        {
            float c = grooves == 1 ? 0.5f : grooveZoneA + (grooveZoneB - grooveZoneA) * g / (grooves - 1);
            cuts.Add((c * len - 0.06f, c * len + 0.06f));
        }
        var ys = new SortedSet<float>();
        const int samples = 12;
        for (int i = 0; i <= samples; i++)
        {
            float y = 0.08f + (len - 0.16f) * i / samples;
            // Inside a knurled band the ridges already outline the shape.
            if (knurlTo > knurlFrom && y > knurlFrom * len && y < knurlTo * len) continue;
            ys.Add(y);
        }
        foreach (var (a, b) in cuts) { ys.Add(a); ys.Add(a + Eps); ys.Add(b - Eps); ys.Add(b); }
        if (knurlTo > knurlFrom)
        {
            for (float k = knurlFrom * len; k <= knurlTo * len; k += KnurlPitch) ys.Add(k);
        }
        var p = new List<ProfilePoint> { new(0f, radius * 0.42f), new(0.08f - Eps, radius * 0.42f) };
        foreach (var y in ys)
        {
            if (y < 0.08f || y > len - 0.08f) continue;
            float t = y / len;
            float r = Base(t);
            foreach (var (a, b) in cuts) if (y > a + Eps * 0.5f && y < b - Eps * 0.5f) r -= radius * 0.16f;
            if (knurlTo > knurlFrom && t >= knurlFrom && t <= knurlTo)
            {
                int n = (int)MathF.Round((y - knurlFrom * len) / KnurlPitch);
                if ((n & 1) == 1) r -= radius * 0.07f;
            }
            p.Add(new(y, r));
        }
        p.Add(new(len - 0.08f + Eps, radius * 0.45f));
        p.Add(new(len, radius * 0.45f));
        return p.ToArray();
    }

    public enum ShaftKind { Plain, Ringed, Spinning, Stepped, Slim }

    /// <summary>A shaft over its slot 0..<see cref="DartLayout.ShaftLength"/>, ending in the flight slot head.</summary>
    public static ProfilePoint[] ShaftProfile(float radius, ShaftKind kind)
    {
        float len = DartLayout.ShaftLength;
        var p = new List<ProfilePoint> { new(0f, radius * 1.25f), new(0.25f, radius * 1.25f), new(0.25f + Eps, radius) };
        int steps = 6;
        float headY = len - 0.6f;
        for (int i = 1; i < steps; i++)
        {
            float y = 0.25f + (headY - 0.25f) * i / steps;
            float r = kind switch
            {
                ShaftKind.Stepped => radius * (i < steps / 2 ? 1.1f : 0.85f),
                ShaftKind.Slim => radius * 0.75f,
                _ => radius,
            };
            p.Add(new(y, r));
        }
        if (kind is ShaftKind.Ringed or ShaftKind.Spinning)
        {
            float ring = kind == ShaftKind.Spinning ? radius * 1.9f : radius * 1.45f;
            p.Add(new(headY, radius));
            p.Add(new(headY + Eps, ring));
            p.Add(new(headY + 0.25f, ring));
            p.Add(new(headY + 0.25f + Eps, radius * 0.95f));
        }
        p.Add(new(len, radius * 0.9f));
        return p.ToArray();
    }

    private static readonly LatheStyle[] Tips =
    {
        new("Classic Black", TipProfile(2.4f, 0.11f, TipKind.Classic), Black, Charcoal, LathePattern.Solid),
        new("Lipped Red", TipProfile(2.3f, 0.11f, TipKind.Lipped), Red, Black, LathePattern.TwoTone),
        new("Cone White", TipProfile(2.5f, 0.11f, TipKind.Conical), White, Silver, LathePattern.Solid),
        new("Ribbed Blue", TipProfile(2.4f, 0.12f, TipKind.Ribbed), Blue, Navy, LathePattern.Grooves),
        new("Step Green", TipProfile(2.6f, 0.11f, TipKind.Stepped), Green, Lime, LathePattern.TwoTone),
        new("Long Yellow", TipProfile(2.9f, 0.1f, TipKind.Classic), Yellow, Orange, LathePattern.Gradient),
        new("Short Orange", TipProfile(1.9f, 0.12f, TipKind.Classic), Orange, White, LathePattern.Bands, 3),
        new("Pink Duo", TipProfile(2.4f, 0.11f, TipKind.Classic), Pink, White, LathePattern.Halves),
        new("Ribbed Purple", TipProfile(2.5f, 0.12f, TipKind.Ribbed), Purple, Pink, LathePattern.Bands, 6),
        new("Gold Cone", TipProfile(2.6f, 0.115f, TipKind.Conical), Gold, Black, LathePattern.Bands, 2),
        new("Cyan Fade", TipProfile(2.4f, 0.11f, TipKind.Lipped), Cyan, Blue, LathePattern.Gradient),
        new("Red Spiral", TipProfile(2.7f, 0.115f, TipKind.Stepped), Black, Red, LathePattern.Spiral, 3),
    };

    private static readonly LatheStyle[] Barrels =
    {
        new("Tungsten Straight", BarrelProfile(BarrelShape.Straight, 0.3f, 6), Tungsten, Gunmetal, LathePattern.Grooves),
        new("Torpedo Gunmetal", BarrelProfile(BarrelShape.Torpedo, 0.36f, 0, 0.15f, 0.45f), Gunmetal, Gold, LathePattern.Grooves),
        new("Bomb Silver", BarrelProfile(BarrelShape.Bomb, 0.38f, 3), Silver, Charcoal, LathePattern.Grooves),
        new("Scallop Night", BarrelProfile(BarrelShape.Scallop, 0.32f, 0), Black, Silver, LathePattern.Bands, 3),
        new("Taper Blue", BarrelProfile(BarrelShape.Tapered, 0.3f, 4), Blue, Silver, LathePattern.Grooves),
        new("Torpedo Red", BarrelProfile(BarrelShape.Torpedo, 0.34f, 2), Red, Charcoal, LathePattern.TwoTone),
        new("Knurl Brass", BarrelProfile(BarrelShape.Straight, 0.31f, 0, 0.1f, 0.9f), Brass, Copper, LathePattern.Grooves),
        new("Green Rings", BarrelProfile(BarrelShape.Tapered, 0.34f, 5), Black, Green, LathePattern.Grooves),
        new("Bomb Violet", BarrelProfile(BarrelShape.Bomb, 0.36f, 0, 0.35f, 0.65f), Purple, Pink, LathePattern.Gradient),
        new("Gold Torpedo", BarrelProfile(BarrelShape.Torpedo, 0.38f, 4), Gold, Black, LathePattern.Grooves),
        new("Scallop Duo", BarrelProfile(BarrelShape.Scallop, 0.34f, 2), Black, Gold, LathePattern.Halves),
        new("Rainbow Heavy", BarrelProfile(BarrelShape.Straight, 0.4f, 8), Cyan, Magenta, LathePattern.Spiral, 4),
    };

    private static readonly LatheStyle[] Shafts =
    {
        new("Nylon Black", ShaftProfile(0.12f, ShaftKind.Plain), Black, Charcoal, LathePattern.Solid),
        new("Alloy Ring", ShaftProfile(0.11f, ShaftKind.Ringed), Silver, Gunmetal, LathePattern.TwoTone),
        new("Nylon White", ShaftProfile(0.12f, ShaftKind.Plain), White, Silver, LathePattern.Solid),
        new("Red Ring", ShaftProfile(0.12f, ShaftKind.Ringed), Red, Black, LathePattern.Bands, 2),
        new("Blue Spin", ShaftProfile(0.11f, ShaftKind.Spinning), Blue, Silver, LathePattern.TwoTone),
        new("Carbon Stripe", ShaftProfile(0.12f, ShaftKind.Plain), Charcoal, Silver, LathePattern.Spiral, 5),
        new("Slim Green", ShaftProfile(0.12f, ShaftKind.Slim), Green, Lime, LathePattern.Solid),
        new("Step Orange", ShaftProfile(0.12f, ShaftKind.Stepped), Orange, Black, LathePattern.TwoTone),
        new("Violet Fade", ShaftProfile(0.12f, ShaftKind.Ringed), Purple, Cyan, LathePattern.Gradient),
        new("Gold Ring", ShaftProfile(0.115f, ShaftKind.Ringed), Gold, Black, LathePattern.Grooves),
        new("Panda", ShaftProfile(0.12f, ShaftKind.Stepped), Black, White, LathePattern.Halves),
        new("Cyan Spin", ShaftProfile(0.11f, ShaftKind.Spinning), Cyan, Navy, LathePattern.Bands, 5),
    };

    private static readonly FlightStyle[] Flights =
    {
        new("Standard Black", FlightShape.Standard, FlightPattern.Solid, Black, Charcoal),
        new("Standard Blaze", FlightShape.Standard, FlightPattern.Border, Red, Yellow),
        new("Slim Sky", FlightShape.Slim, FlightPattern.Gradient, Cyan, Blue),
        new("Kite Lime", FlightShape.Kite, FlightPattern.Solid, Lime, Green),
        new("Shape Navy", FlightShape.Shape, FlightPattern.Stripes, Navy, White),
        new("Heart Pink", FlightShape.Heart, FlightPattern.Solid, Pink, Magenta),
        new("Pear Orange", FlightShape.Pear, FlightPattern.TwoTone, Orange, Yellow),
        new("Fantail Teal", FlightShape.Fantail, FlightPattern.Gradient, Teal, Navy),
        new("Small Dot", FlightShape.Small, FlightPattern.Dot, White, Red),
        new("Chevron Red", FlightShape.Standard, FlightPattern.Chevron, Red, Black),
        new("Kite Border", FlightShape.Kite, FlightPattern.Border, Purple, Gold),
        new("Slim Stripes", FlightShape.Slim, FlightPattern.Stripes, Yellow, Black),
        new("Heart Print", FlightShape.Standard, FlightPattern.HeartPrint, White, Pink),
        new("Shape Fade", FlightShape.Shape, FlightPattern.Gradient, Magenta, Orange),
        new("Checker", FlightShape.Standard, FlightPattern.Checker, Black, White),
        new("Pear Dot", FlightShape.Pear, FlightPattern.Dot, Navy, Cyan),
        new("Fantail Chevron", FlightShape.Fantail, FlightPattern.Chevron, Green, White),
        new("Heart Border", FlightShape.Heart, FlightPattern.Border, Red, White),
        new("Small Fade", FlightShape.Small, FlightPattern.Gradient, Lime, Teal),
        new("Kite Halves", FlightShape.Kite, FlightPattern.TwoTone, Blue, Red),
        new("Shape Checker", FlightShape.Shape, FlightPattern.Checker, Orange, Black),
        new("Slim Heart", FlightShape.Slim, FlightPattern.HeartPrint, Purple, White),
        new("Gold Standard", FlightShape.Standard, FlightPattern.Border, Black, Gold),
        new("Gold Heart", FlightShape.Heart, FlightPattern.Gradient, Gold, Orange),
        new("Gold Fantail", FlightShape.Fantail, FlightPattern.Stripes, Gold, Black),
        new("Gold Kite", FlightShape.Kite, FlightPattern.HeartPrint, Gold, Red),
    };
}
