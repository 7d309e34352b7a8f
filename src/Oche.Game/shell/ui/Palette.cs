using Color = Oche.Engine.Color;

namespace Oche.Game.Shell;

/// <summary>
/// The game's one set of colours. Every screen takes its colours from here, so a new screen matches
/// the others and a change of tone is made once.
/// </summary>
public static class Palette
{
    // ---- text ----
    public static readonly Color Ink = new(0.96f, 0.94f, 0.88f);
    public static readonly Color Muted = new(0.7f, 0.74f, 0.82f);
    public static readonly Color Gold = new(0.98f, 0.8f, 0.3f);
    /// <summary>Cool highlight: the local player's pop-ups, gauges and counters in a match.</summary>
    public static readonly Color Cyan = new(0.25f, 0.78f, 0.95f);

    // ---- surfaces ----
    public static readonly Color Night = new(0.06f, 0.08f, 0.13f);
    public static readonly Color SkyTop = new(0.11f, 0.15f, 0.27f);
    public static readonly Color SkyBottom = new(0.02f, 0.03f, 0.06f);
    /// <summary>Header bars and plain buttons.</summary>
    public static readonly Color Panel = new(0.12f, 0.15f, 0.22f);
    /// <summary>A raised part on a panel: cells, secondary buttons, cards in a window.</summary>
    public static readonly Color PanelLight = new(0.16f, 0.18f, 0.26f);
    /// <summary>The see-through panel over the 3D board.</summary>
    public static readonly Color Overlay = new(0.07f, 0.08f, 0.12f, 0.88f);
    /// <summary>A small control raised off a header (a back button).</summary>
    public static readonly Color Raised = new(0.2f, 0.24f, 0.34f);
    /// <summary>A small control sunk into a card.</summary>
    public static readonly Color Sunken = new(0.1f, 0.12f, 0.19f);
    /// <summary>List cards.</summary>
    public static readonly Color Card = new(0.16f, 0.2f, 0.31f);
    /// <summary>The body of a pop-up window: opaque, so nothing behind it reads through.</summary>
    public static readonly Color WindowFrame = new(0.1f, 0.12f, 0.18f);
    /// <summary>The thin light rim around a pop-up window.</summary>
    public static readonly Color WindowRim = new(0.3f, 0.36f, 0.5f);
    /// <summary>The dark pill behind a counter.</summary>
    public static readonly Color Pill = new(0.04f, 0.05f, 0.09f, 0.8f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.45f);
    /// <summary>A soft dark strip behind a caption over the board.</summary>
    public static readonly Color Scrim = new(0f, 0f, 0f, 0.55f);

    // ---- accents ----
    public static readonly Color Accent = new(0.85f, 0.16f, 0.2f);
    /// <summary>The local player's side of a match, and the second colour of menus.</summary>
    public static readonly Color Blue = new(0.2f, 0.45f, 0.85f);
    public static readonly Color DeepBlue = new(0.16f, 0.36f, 0.62f);
    public static readonly Color Green = new(0.16f, 0.62f, 0.4f);
    public static readonly Color Purple = new(0.55f, 0.3f, 0.8f);
    public static readonly Color CoinRim = new(0.72f, 0.52f, 0.12f);

    /// <summary>Behind the 3D match.</summary>
    public static readonly Color Backdrop = new(0.05f, 0.05f, 0.08f);
    /// <summary>Small pictograms on a panel (the dart in an empty score cell).</summary>
    public static readonly Color Slate = new(0.55f, 0.58f, 0.66f);

    // ---- award banners ----
    public static readonly Color Orange = new(1f, 0.55f, 0.1f);
    public static readonly Color Lime = new(0.3f, 0.85f, 0.45f);
    public static readonly Color Violet = new(0.7f, 0.4f, 0.95f);
    public static readonly Color Charcoal = new(0.2f, 0.2f, 0.22f);
    public static readonly Color Steel = new(0.55f, 0.55f, 0.6f);

    // ---- the two sides of a match ----
    public static readonly Color OpponentSide = new(0.75f, 0.25f, 0.2f);
    /// <summary>The opponent's pop-ups and gauge.</summary>
    public static readonly Color OpponentLight = new(1f, 0.5f, 0.45f);
    /// <summary>The screen-edge alert at the end of the turn time, local player's and opponent's.</summary>
    public static readonly Color PlayerAlert = new(0.2f, 0.6f, 1f);
    public static readonly Color OpponentAlert = new(1f, 0.25f, 0.2f);
}

/// <summary>The type sizes of the game's texts (reference-canvas units).</summary>
public static class TypeSize
{
    public const int Hero = 92;
    public const int Display = 44;
    public const int Banner = 32;
    public const int Title = 30;
    public const int Heading = 24;
    /// <summary>A line that leads a window or card, one step over the body.</summary>
    public const int Lead = 22;
    public const int Body = 20;
    public const int Label = 18;
    public const int Small = 16;
    public const int Caption = 14;
}

/// <summary>The spacings of the game's layouts (reference-canvas units on the 450 × 800 canvas).</summary>
public static class Spacing
{
    public const float Screen = 450f;
    public const float ScreenHeight = 800f;
    /// <summary>A button's usual height.</summary>
    public const float Button = 46f;
    /// <summary>Space between neighbouring parts.</summary>
    public const float Gap = 8f;
    /// <summary>Inner margin of a window or card.</summary>
    public const float Margin = 20f;
}
