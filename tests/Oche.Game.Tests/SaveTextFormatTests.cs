/*
 * Holds the size constants and check methods of SaveTextFormat against the game that writes the
 * save texts. One test compares each constant with the table or enum it mirrors. The other plays
 * data into the item pool, training log and play log, lets CloudSavePayload.Form() turn that state
 * into texts, and expects null, meaning no objection, from each check. The form must be built
 * after the last change, because it is the only thing the checks read.
 */
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Shell;

namespace Oche.Game.Tests;

/// <summary>The save text forms the service checks are the game's own: same tables, and the texts the game sends pass.</summary>
public sealed class SaveTextFormatTests
{
    [Fact]
    public void The_shared_sizes_are_the_game_tables()
    {
        // The counts are ordered by item type because the comparison goes position by position.
        // Rows added to one type of the master list fail here until the shared size follows.
        var perType = MyPoolManager.MstItemList.GroupBy(r => r.itemType).OrderBy(g => g.Key).Select(g => g.Count());
        Assert.Equal(SaveTextFormat.ItemTableSizes, perType);
        Assert.Equal(SaveTextFormat.TrainingDrills, PracticeSelectManager.MstTrainingList.Count);
        Assert.Equal(SaveTextFormat.PlayLogInts, (int)PlayLogManager.IntData.Max);
        Assert.Equal(SaveTextFormat.PlayLogTexts, (int)PlayLogManager.StringData.Max);
        Assert.Equal(SaveTextFormat.SettingsCount, Enum.GetValues<SaveType>().Length);
    }

    [Fact]
    public void The_texts_of_a_played_game_pass_the_services_checks()
    {
        using var host = TestHost.Start();
        var go = new GameObject("MyPoolManager");
        // The object stays inactive until the pool has an entry for each type from Tip up to, but
        // not including, Max, so activation and the first frame meet a filled list.
        go.SetActive(false);
        var pool = go.AddComponent<MyPoolManager>();
        for (var t = ItemType.Tip; t < ItemType.Max; t++) pool.myPoolItemList.Add(new MyPoolItem { itemType = t, isDart = t <= ItemType.Flight });
        go.SetActive(true);
        host.Frame();
        pool.AddMyPoolItem(ItemType.Flight, 26, use: true, first: false);
        pool.AddMyPoolItem(ItemType.Machine, 9, use: false, first: false);
        SaveData.Tutorial = (int)TutorialPhase.Finish;
        // Fourteen scores go in for drill 3, more than the log keeps, so the text is checked at
        // its full length.
        for (var n = 0; n < 14; n++) SaveData.SaveTrainingLog(3, 40 + n);
        for (var n = 0; n < 25; n++)
        {
            PlayLogManager.AddPlayLogIntValue(GameType.Game301, PlayLogManager.IntData.PlayCount, 1);
            PlayLogManager.AddPlayLogStringValue(GameType.Game301, PlayLogManager.StringData.Value1, "301" + PlayLogManager.PpdSeparator + (18 + n));
            PlayLogManager.AddPlayLogStringValue(GameType.CountUp, PlayLogManager.StringData.Value2, (400 + n).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        var form = CloudSavePayload.Form();
        Assert.Null(SaveTextFormat.CheckSettings(form.SaveData));
        Assert.Null(SaveTextFormat.CheckAchieve(form.Achieve));
        Assert.Null(SaveTextFormat.CheckItems(form.MyDartsItem));
        Assert.Null(SaveTextFormat.CheckTrainingLog(form.TrainingLog));
        Assert.Null(SaveTextFormat.CheckPlayLogInt(form.PlayLogInt));
        Assert.Null(SaveTextFormat.CheckPlayLogString(form.PlayLogString));
        // The texts hold what was played, so the checks saw real content.
        Assert.Contains("-1", form.MyDartsItem.Split('&')[3]);
        // Of the 14 scores 10 remain, and drill 3 sits at index 2.
        Assert.Equal(10, form.TrainingLog.Split('&')[2].Split('_').Length);
        // Of the 25 values added for Game301 only 20 remain in the text.
        Assert.Equal(20, form.PlayLogString.Split('&')[0].Split('_')[0].Split('/').Length);
    }
}
