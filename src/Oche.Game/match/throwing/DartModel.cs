using System.Numerics;
using Oche.Engine;
using Oche.Game.Content;
using Oche.Game.Player;

namespace Oche.Game.Match;

/// <summary>
/// Where a dart's parts come from: the player's item pool entries (in use, catalogue, reading one part
/// of a darts text). The item pool answers when it runs; a scene without one (a bare test scene)
/// dresses every part type from the content's own items, item 1 in use.
/// </summary>
public static class DartItemSource
{
    /// <summary>Whether the player has an entry for the part type (an empty slot otherwise).</summary>
    public static bool HasEntry(int type)
        => MyPoolManager.Instance is { } pool ? pool.GetMyPoolItem((ItemType)type) != null : ContentItems.IsDartPart(type);

    /// <summary>The item number in use for a part type.</summary>
    public static int UseItemNo(int type)
        => MyPoolManager.Instance?.GetMyPoolItem((ItemType)type)?.useItemNo ?? 1;

    /// <summary>Every item number of a part type (all categories).</summary>
    public static IReadOnlyList<int> Catalogue(int type)
    {
        var rows = MyPoolManager.GetMstPoolItemList((ItemType)type, -1);
        return rows.Count > 0 ? rows.Select(r => r.itemId).ToArray() : Enumerable.Range(1, ContentItems.Count(type)).ToArray();
    }

    /// <summary>The item number in use that one part piece of a darts text names.</summary>
    public static int ReadUseItemNo(string piece) => MyPoolManager.GetUseMyPoolItemNo(piece);
}

/// <summary>A dart's look: four part slots (tip, barrel, shaft, flight) filled from the item models.</summary>
public sealed class DartModel : Component
{
    public const int PartCount = 4;

    public Transform? tipContent;
    public Transform? barrelContent;
    public Transform? shaftContent;
    public Transform? flightContent;
    /// <summary>Item number shown per part type (index type − 1); −1 while a slot has not been dressed.</summary>
    public int[] itemNos = { -1, -1, -1, -1 };

    public Transform? Content(int itemType) => itemType switch
    {
        1 => tipContent, 2 => barrelContent, 3 => shaftContent, 4 => flightContent, _ => null,
    };

    /// <summary>Makes the four slots at their joints along the dart's axis (scene set-up).</summary>
    public void BuildSlots()
    {
        Transform Slot(string n, float y)
        {
            var t = new GameObject(n).transform;
            t.SetParent(transform, false);
            t.localPosition = new Vector3(0, y, 0);
            return t;
        }
        tipContent ??= Slot("TipContent", DartLayout.TipJoint);
        barrelContent ??= Slot("BarrelContent", DartLayout.BarrelJoint);
        shaftContent ??= Slot("ShaftContent", DartLayout.ShaftJoint);
        flightContent ??= Slot("FlightContent", DartLayout.FlightJoint);
    }

    public void ChangeParts(int itemType, int itemNo)
    {
        if (itemType < 1 || itemType > PartCount) return;
        if (itemNos[itemType - 1] == itemNo) return;
        var content = Content(itemType);
        if (content == null) return;
        for (int i = content.childCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i).gameObject;
            child.transform.SetParent(null, false);
            Oche.Engine.Object.Destroy(child);
        }
        if (!DartItemSource.HasEntry(itemType)) return;
        itemNos[itemType - 1] = itemNo;
        // An item number without a model shows item 1 (the content resolves it so).
        DartPartModels.ReplacePart(content, itemType, itemNo);
    }

    public void InitializeFromSave()
    {
        for (int type = 1; type <= PartCount; type++)
            if (DartItemSource.HasEntry(type)) ChangeParts(type, DartItemSource.UseItemNo(type));
    }

    public void InitializeFromString(string? data)
    {
        var pieces = (data ?? "").Split('&');
        for (int type = 1; type <= PartCount; type++)
        {
            var piece = type - 1 < pieces.Length ? pieces[type - 1] : "";
            ChangeParts(type, DartItemSource.ReadUseItemNo(piece ?? ""));
        }
    }

    public void InitializeRandom()
    {
        for (int type = 1; type <= PartCount; type++)
        {
            var list = DartItemSource.Catalogue(type);
            if (list.Count == 0) continue;
            ChangeParts(type, list[Oche.Engine.Random.Range(0, list.Count)]);
        }
    }
}
