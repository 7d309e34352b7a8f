using Oche.Engine;
using Oche.Game.Content;
using Oche.Game.Player;
using Oche.Game.Shell;

namespace Oche.Game.Scenes;

/// <summary>The boot scene (build position 0): the persistent managers every later screen relies on.</summary>
public static class BootScene
{
    public static void Build(Scene scene)
    {
        var main = new GameObject("MainManager");
        var manager = main.AddComponent<MainManager>();
        CloudSavePayload.GetAchieveSaveIdAll = AchieveManager.GetAchieveSaveIdAll;
        CloudSavePayload.RestoreAchieveSaveIdAll = AchieveManager.RestoreAchieveSaveIdAll;
        BuildItemPool();
        Oche.Game.Ads.AdSetup.Build(manager);
        StartDialogs.Build();
        Oche.Game.Online.LiveSetup.Build();
    }

    /// <summary>
    /// The item pool with its six asset sets in type order. It grants the default items when it starts
    /// and lives for the whole run, so every screen asks the same one.
    /// </summary>
    public static MyPoolManager BuildItemPool()
    {
        var go = new GameObject("MyPoolManager");
        var pool = go.AddComponent<MyPoolManager>();
        for (var type = ItemType.Tip; type < ItemType.Max; type++)
        {
            int t = (int)type, count = ContentItems.Count(t);
            var set = new MyPoolItem
            {
                itemType = type,
                isDart = type <= ItemType.Flight,
                itemTypeSprite = ItemIcons.GetSprite(t, 1),
            };
            for (int n = 1; n <= count; n++) set.shopIconSpriteList.Add(ItemIcons.GetSprite(t, n));
            // The interior pieces are pictures; the dart parts are models built by the dart itself.
            if (!set.isDart) set.textureList = InteriorSkinFollower.TexturesOf(t);
            pool.myPoolItemList.Add(set);
        }
        pool.machineColorList.AddRange(MachineSkin.EffectColors);
        Oche.Engine.Object.DontDestroyOnLoad(go);
        return pool;
    }
}
