using Oche.Engine;

namespace Oche.Game.Content;

/// <summary>
/// Item types as numbered in the item pool (tip 1 … machine 6) and how many items each has, so the
/// content can be asked for by (type, item number) without depending on the pool itself.
/// </summary>
public static class ContentItems
{
    public const int Tip = 1, Barrel = 2, Shaft = 3, Flight = 4, Board = 5, Machine = 6;

    public static int Count(int itemType) => itemType switch
    {
        Tip or Barrel or Shaft => 12,
        Flight => 26,
        Board => 12,
        Machine => 9,
        _ => 0,
    };

    public static bool IsDartPart(int itemType) => itemType is >= Tip and <= Flight;

    /// <summary>An item number the type has, or item 1 (the default item) for any other number.</summary>
    public static int Resolve(int itemType, int itemNo) => itemNo >= 1 && itemNo <= Count(itemType) ? itemNo : 1;

    public static string TypeName(int itemType) => itemType switch
    {
        Tip => "Tip", Barrel => "Barrel", Shaft => "Shaft", Flight => "Flight", Board => "Board", Machine => "Machine",
        _ => "Item",
    };
}

/// <summary>Named colours the item looks are made from.</summary>
public static class Palette
{
    public static Color Hex(string html) => Color.TryParseHtml(html, out var c) ? c : throw new ArgumentException($"Bad colour {html}");

    public static readonly Color Black = Hex("#1A1A1E");
    public static readonly Color Charcoal = Hex("#33343A");
    public static readonly Color White = Hex("#F2F2EE");
    public static readonly Color Cream = Hex("#EADBB8");
    public static readonly Color Silver = Hex("#C4C8CE");
    public static readonly Color Tungsten = Hex("#8E9399");
    public static readonly Color Gunmetal = Hex("#4E545C");
    public static readonly Color Gold = Hex("#D9B13B");
    public static readonly Color Brass = Hex("#C09A4A");
    public static readonly Color Copper = Hex("#B8704A");
    public static readonly Color Red = Hex("#D42A2A");
    public static readonly Color DeepRed = Hex("#8E1420");
    public static readonly Color Orange = Hex("#F08A1C");
    public static readonly Color Yellow = Hex("#F5D422");
    public static readonly Color Lime = Hex("#8ED43A");
    public static readonly Color Green = Hex("#1F9A4A");
    public static readonly Color DeepGreen = Hex("#145A32");
    public static readonly Color Teal = Hex("#1AA6A0");
    public static readonly Color Cyan = Hex("#37C8F0");
    public static readonly Color Blue = Hex("#2A5BD4");
    public static readonly Color Navy = Hex("#16244F");
    public static readonly Color Purple = Hex("#7A3AC4");
    public static readonly Color Pink = Hex("#F06AA8");
    public static readonly Color Magenta = Hex("#C8288C");
    public static readonly Color Brown = Hex("#6B4428");
}
