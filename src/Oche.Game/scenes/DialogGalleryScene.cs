/*
 * Turns each listed name into a scene that builds a real screen and then adds one helper component
 * to hold a dialog or match moment open. The name itself is the parameter: the builders hand it to
 * the helper, which picks what to show from it. Dialog scenes build the home screen and `Opener`
 * acts in `Start`; moment scenes build a Count-Up match and `Moment` acts from a coroutine after a
 * delay. Both helpers find their targets by type among the objects the screen's builder made, so
 * that builder has to run first.
 */
using Oche.Engine;
using Oche.Game.Shell;

namespace Oche.Game.Scenes;

/// <summary>
/// Developer-only scenes that show one dialog open over the home screen, to look at each in a real
/// window (`oche --scene Dialog.Settings --language English --frames 90 --screenshot s.png`).
/// The game's own flow never loads them.
/// </summary>
public static class DialogGalleryScene
{
    public static readonly IReadOnlyList<string> Names =
        ["Dialog.Name", "Dialog.Settings", "Dialog.Exit", "Dialog.ExitLink", "Dialog.Contact",
         "Dialog.RateQuestion", "Dialog.RateComment", "Dialog.Rate", "Dialog.Update", "Dialog.Vip", "Dialog.RankUp"];

    /// <summary>A Count-Up practice with one moment of the match held on screen: an award, or the turn's end.</summary>
    public static readonly IReadOnlyList<string> MatchMoments = ["Match.LowTon", "Match.HighTon", "Match.Ton80", "Match.HatTrick", "Match.Bust", "Match.LastSeconds", "Match.TimeUp"];

    /// <summary>
    /// Dialogs take build indexes from 100 and moments from 150: the eleven names give 100 to 110
    /// and the seven moments 150 to 156. The dialog list can grow to 50 entries before the ranges
    /// meet.
    /// </summary>
    public static void Register(EngineHost engine)
    {
        for (int i = 0; i < Names.Count; i++)
        {
            // The lambda runs after the loop has ended, so it captures this per-iteration copy;
            // capturing `i` would index past the end of the list.
            var name = Names[i];
            engine.Scenes.Register(name, 100 + i, scene => Build(scene, name));
        }
        for (int i = 0; i < MatchMoments.Count; i++)
        {
            var name = MatchMoments[i];
            engine.Scenes.Register(name, 150 + i, scene => BuildMoment(scene, name));
        }
    }

    private static void BuildMoment(Scene scene, string name)
    {
        Oche.Game.Player.SaveData.SetLanguage();
        // The mode and the item pool have to be in place before `GameScene.Build`, which looks up
        // the board and machine in use from the pool and falls back to item 1 without one.
        Oche.Game.Match.MatchLaunch.Apply("practice-countup");
        if (GameObject.FindObjectOfType<Oche.Game.Player.MyPoolManager>() == null) BootScene.BuildItemPool();
        GameScene.Build(scene);
        // Drops the prefix, so "Match.Ton80" arrives as "Ton80", the form `Show` compares and
        // parses.
        new GameObject("MomentGallery").AddComponent<Moment>().moment = name["Match.".Length..];
    }

    private sealed class Moment : Component
    {
        public string moment = "";

        protected override void Start() => StartCoroutine(Show());

        private System.Collections.IEnumerator Show()
        {
            // After the round's opening banner, so the moment stands on its own.
            yield return new WaitForSeconds(2.5f);
            var gm = GameObject.FindObjectOfType<Oche.Game.Match.GameManager>()!;
            if (moment == "LastSeconds")
            {
                gm.scorePanel!.countdown!.Show(3, true);
                yield break;
            }
            if (moment == "TimeUp")
            {
                // Held on screen (it would go after two seconds): a slow window's frames may come late.
                var countdown = gm.scorePanel!.countdown!;
                // Never ends: each frame it shows the notice again if it has gone, until the
                // coroutine itself is stopped.
                while (true)
                {
                    if (!countdown.IsTimeUp) countdown.ShowTimeUp();
                    yield return null;
                }
            }
            // Every remaining moment must match a `DartsAward` member by name, or `Enum.Parse`
            // throws; only "Bust" is spelled differently there.
            var award = Enum.Parse<Oche.Game.Match.DartsAward>(moment == "Bust" ? "Burst" : moment);
            gm.banners!.Award(award)!.ShowFor(gm, 60f);
        }
    }

    private static void Build(Scene scene, string name)
    {
        // Started straight in this scene, the boot scene's language choice has not run.
        Oche.Game.Player.SaveData.SetLanguage();
        HomeScene.Build(scene);
        new GameObject("DialogGallery").AddComponent<Opener>().dialog = name;
    }

    private sealed class Opener : Component
    {
        /// <summary>
        /// Assigned after `AddComponent` returns, so `Start` must run later than that; with the
        /// empty default the switch would fall through to the rating dialog.
        /// </summary>
        public string dialog = "";

        protected override void Start()
        {
            var home = GameObject.FindObjectOfType<HomeDialogs>()!;
            switch (dialog)
            {
                case "Dialog.Name": home.nameInputWindow!.Open(); break;
                case "Dialog.Settings": home.OpenSettings(); break;
                case "Dialog.Exit": home.exitDialog!.Open(); break;
                case "Dialog.ExitLink":
                    // These fields are static, so the link button's values outlive this dialog and
                    // are filled in before it opens.
                    ExitDialog.ServerUrlButtonUse2 = 1;
                    ExitDialog.ServerButtonTitleString2 = "公式サイトを見る";
                    ExitDialog.ServerButtonTitleStringEN2 = "Visit our website";
                    ExitDialog.ServerButtonUrlString2 = "https://example.org/";
                    home.exitDialog!.Open();
                    break;
                case "Dialog.Contact": home.contactWindow!.Open(); break;
                case "Dialog.RankUp":
                    GameObject.FindObjectOfType<Oche.Game.Online.RankUpWindow>()!.OpenWindow(
                        [new Oche.Game.Online.TblUserPresentDto { id = 1, present_type = 1, item_type = 1, volume = 1000 }], Oche.Game.Online.PresentType.RankUp, 2);
                    break;
                case "Dialog.Vip": GameObject.FindObjectOfType<Oche.Game.Online.HomeManager>()!.ClickVip(); break;
                case "Dialog.Update":
                    var notice = DialogScreens.UpdateNotice();
                    MarketInduction.DataSet("99.0.0", "新しいバージョンが出ました。ストアから更新してください。", "A new version is out. Please update from the store.",
                        "アップデートのお知らせ", "Update available", 1, 0, 0);
                    notice.enabled = true;
                    break;
                // Takes the three rating names. "Dialog.Rate" has no arm of its own and lands on
                // the discard, as would any new name added to the list without a case above.
                default:
                    var prompt = DialogScreens.RatePrompt();
                    var step = dialog switch
                    {
                        "Dialog.RateQuestion" => prompt.dialog1,
                        "Dialog.RateComment" => prompt.dialog2,
                        _ => prompt.rateDialog!.rateDialog,
                    };
                    step!.SetActive(true);
                    break;
            }
        }
    }
}
