using Oche.Engine;

namespace Oche.Game.Content;

/// <summary>
/// Keeps a board and a machine dressed as the interior items in use. The item pool shows a board or
/// machine item by setting the main texture of a shared material to that item's texture (the item's icon
/// from <see cref="ItemIcons"/>); this follower notices the change and recolours the models to match.
/// </summary>
public sealed class InteriorSkinFollower : Component
{
    public Material? boardMaterial;
    public Material? machineMaterial;
    public GameObject? board;
    public GameObject? machine;

    private Texture2D? _boardShown, _machineShown;

    /// <summary>The textures the pool's board and machine asset sets list, item n at position n − 1.</summary>
    public static List<Texture2D?> TexturesOf(int itemType)
        => Enumerable.Range(1, ContentItems.Count(itemType)).Select(n => (Texture2D?)ItemIcons.Get(itemType, n)).ToList();

    protected override void LateUpdate() => Follow();

    /// <summary>Applies the items the materials show now; runs every frame, cheap when nothing changed.</summary>
    public void Follow()
    {
        var bt = boardMaterial?.mainTexture;
        if (board != null && bt != _boardShown)
        {
            _boardShown = bt;
            if (ItemIcons.TryFind(bt, out int type, out int no) && type == ContentItems.Board) BoardSkin.ForItem(no).Apply(board);
        }
        var mt = machineMaterial?.mainTexture;
        if (machine != null && mt != _machineShown)
        {
            _machineShown = mt;
            if (ItemIcons.TryFind(mt, out int type, out int no) && type == ContentItems.Machine) DartMachine.ApplySkin(machine, no);
        }
    }
}
