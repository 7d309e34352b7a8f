/*
 * Drives three pop-ups through static state: the tests write settings into GeneralController,
 * ExitDialog and MarketInduction, or let Apply and DataSet write them, and the dialogs read them
 * when they are prepared, checked or stepped. A test first starts a DialogHost, since the saved
 * counters, the log and the opened addresses it reads back belong to that host, and disposes it at
 * the end. The dialogs are built in code by HomeDialogs or DialogScreens and then driven by
 * calling their button methods directly. Frames are run where start-up work, the back key, an
 * animation or a request has to advance.
 */
using Oche.Engine;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Service;
using Oche.Game.Shell;
using Oche.Game.Tests.Service;
using Zel;

namespace Oche.Game.Tests.Dialogs;

/// <summary>The exit dialog, the rating prompt and the update notice, steered by the general settings.</summary>
public class PromptTests
{
    /// <summary>
    /// Keeps the entries in the order given, which matters when the same id occurs twice.
    /// </summary>
    private static GeneralJson List(params GeneralDto[] entries) => new() { eof = true, generalList = entries.ToList() };

    [Fact]
    public void General_entries_2_and_3_set_the_thresholds_and_both_languages_texts_4_the_exit_button_and_7_nothing()
    {
        using var host = DialogHost.Start(DialogHost.Answering());
        // Other tests in this class write these statics, so the check relies on a new host
        // starting again from -1 and 0.
        Assert.Equal((-1, 0, -1, 0), (GeneralController.RateDialogShowCount, GeneralController.RateDialogShowWin,
            GeneralController.RateDialogShowCountPractice, GeneralController.RateDialogShowWinPractice));
        // For entry 2, int1 to int4 become the battle count, the battle win flag, the practice
        // count and the practice win flag, in that order.
        GeneralController.Apply(List(
            new GeneralDto { id = 2, int1 = 5, int2 = 1, int3 = 8, int4 = 0, string1 = "タイトル", string2 = "本文", string3 = "評価", string4 = "後で", string5 = "しない" },
            new GeneralDto { id = 3, string1 = "Title", string2 = "Body", string3 = "Rate", string4 = "Later", string5 = "Never" },
            new GeneralDto { id = 4, int1 = 1, string1 = "A●B", string2 = "x●y", string3 = "C●D" },
            new GeneralDto { id = 7, int1 = 99, string1 = "ignored" },
            new GeneralDto { id = 2, int1 = 6, int2 = 1, int3 = 8 }));
        // The later entry 2 wins over the earlier one.
        Assert.Equal((6, 1, 8, 0), (GeneralController.RateDialogShowCount, GeneralController.RateDialogShowWin,
            GeneralController.RateDialogShowCountPractice, GeneralController.RateDialogShowWinPractice));
        // The later entry 2 carries no texts and replaces the earlier one whole, so the Japanese
        // title ends empty instead of keeping タイトル. Entry 3 has its own fields and is untouched by
        // that.
        Assert.Equal(("", "Title", "Never"), (RateDialog.titleStringJP, RateDialog.titleStringUS, RateDialog.refuseButtonStringUS));
        // The alternatives are stored unsplit, with the ● still in them; one is picked later, in
        // ExitDialog.Prepare.
        Assert.Equal((1, "A●B", "x●y", "C●D"), (ExitDialog.ServerUrlButtonUse2, ExitDialog.ServerButtonTitleString2,
            ExitDialog.ServerButtonUrlString2, ExitDialog.ServerButtonTitleStringEN2));
        Assert.True(host.EngineHost.Log.Contains("アプリ情報チェック"));
    }

    [Fact]
    public void A_failed_or_empty_general_list_leaves_the_prompt_off()
    {
        // Status 500 answers whatever the host requests, so the controller never receives a list.
        using var host = DialogHost.Start(new FakeTransport(_ => new HttpTransportResponse(500, "")));
        var go = new GameObject("General");
        var controller = go.AddComponent<GeneralController>();
        host.Frames(10);
        // Shown has to become true even after the failure; it does not tell whether settings
        // arrived.
        Assert.True(controller.Shown);
        // An empty list must change no threshold and must not write the log line that a list with
        // entries produces.
        GeneralController.Apply(List());
        Assert.Equal(-1, GeneralController.RateDialogShowCount);
        Assert.False(host.EngineHost.Log.Contains("アプリ情報チェック"));
    }

    [Fact]
    public void The_exit_link_draws_one_of_its_alternatives_with_caption_and_address_together()
    {
        using var host = DialogHost.Start(DialogHost.Answering());
        var exit = HomeDialogs.Build().exitDialog!;
        ExitDialog.ServerUrlButtonUse2 = 1;
        // The doubled backslash puts a backslash and an n into the text, not a line break. Prepare
        // turns that pair into a real break in a caption and drops the escaped \r\n from a link,
        // so "x\\r\\n" comes out as "x".
        ExitDialog.ServerButtonTitleString2 = "A\\nA●B";
        ExitDialog.ServerButtonTitleStringEN2 = "C●D";
        ExitDialog.ServerButtonUrlString2 = "x\\r\\n●y";
        var seen = new HashSet<string>();
        // With two alternatives drawn evenly, the chance that 60 draws miss one of them is 2 /
        // 2^60, so comparing the whole set does not make the test flaky.
        for (int i = 0; i < 60; i++)
        {
            exit.Prepare();
            // The three values are joined so that a mixed draw, such as the first caption with the
            // second link, would appear as an extra member of the set.
            seen.Add(ExitDialog.ServerButtonTitleString + "|" + ExitDialog.ServerButtonTitleStringEn + "|" + ExitDialog.ServerButtonUrlString);
        }
        Assert.Equal(new HashSet<string> { "A\nA|C|x", "B|D|y" }, seen);
        Assert.True(exit.urlButton!.activeSelf);
        // The link button needs room: the frame is 300 high with it and 250 without, and the left
        // button is moved and resized to sit beside it.
        Assert.Equal(300f, exit.frame!.sizeDelta.Y);
        Assert.Equal((-100f, 180f), (exit.leftButton!.anchoredPosition.X, exit.leftButton.sizeDelta.X));
        Assert.Equal(ExitDialog.ServerButtonTitleStringEn, exit.buttonText!.text);
        exit.UrlButtonOpen();
        Assert.Equal(ExitDialog.ServerButtonUrlString, host.EngineHost.App.OpenedUrls[^1]);

        // Two captions and one link: the stored link as it stands, the captions of the previous opening.
        var before = (ExitDialog.ServerButtonTitleString, ExitDialog.ServerButtonTitleStringEn);
        ExitDialog.ServerButtonUrlString2 = "only";
        exit.Prepare();
        Assert.Equal("only", ExitDialog.ServerButtonUrlString);
        Assert.Equal(before, (ExitDialog.ServerButtonTitleString, ExitDialog.ServerButtonTitleStringEn));

        // Preparing again with the flag at 0 has to undo the earlier layout, because the same
        // dialog object is reused.
        ExitDialog.ServerUrlButtonUse2 = 0;
        exit.Prepare();
        Assert.False(exit.urlButton.activeSelf);
        Assert.Equal(250f, exit.frame.sizeDelta.Y);
    }

    [Fact]
    public void The_back_key_at_home_toggles_the_exit_dialog_and_yes_quits_through_the_manager()
    {
        using var host = DialogHost.Start(DialogHost.Answering());
        SaveData.Tutorial = (int)TutorialPhase.Finish;
        var dialogs = HomeDialogs.Build();
        int quits = 0;
        // Quit goes through this delegate, so a counter can stand in for ending the process.
        dialogs.exitDialog!.quit = () => quits++;
        host.Frames(2);
        host.Back();
        // The frames let the opening run before IsOpen is read and before the second key press.
        host.Frames(30);
        Assert.True(dialogs.exitDialog.IsOpen);
        host.Back();
        host.Frames(30);
        Assert.False(dialogs.exitDialog.IsOpen);
        dialogs.exitDialog.Quit();
        Assert.Equal(1, quits);
    }

    /// <summary>
    /// One prompt serves one finished game, because RateCheck answers just once per instance; tests
    /// that count games therefore build a new one each time.
    /// </summary>
    private static SecondRateDialog NewPrompt() => DialogScreens.RatePrompt();

    [Fact]
    public void With_a_show_count_of_5_the_question_comes_after_the_fifth_battle_once_until_later_restarts_the_count()
    {
        using var host = DialogHost.Start(DialogHost.Answering());
        GameManager.gameMode = GameManager.GameMode.Battle;
        GeneralController.RateDialogShowCount = 5;
        // Connects the session to the prompt, so that ShowRatePrompt below reaches the RateCheck
        // of the prompt just built.
        MatchSession.RatePrompt = new RatePromptLink();
        var shown = new List<bool>();
        SecondRateDialog? last = null;
        for (int game = 1; game <= 7; game++)
        {
            last = NewPrompt();
            shown.Add(MatchSession.ShowRatePrompt(false));
            // ShowRatePrompt has already used up the check. This second call must not count
            // either: seven games leave the counter at 7, not 14.
            Assert.False(last.RateCheck(0), "the check runs once per dialog");
        }
        // Games 6 and 7 are past the threshold too, but the flag set at game 5 keeps the question
        // away.
        Assert.Equal([false, false, false, false, true, false, false], shown);
        Assert.Equal((7, 1), (SaveData.AppRateCount, SecondRateDialog.SecondAppRateFlg));

        // "Later" in the rating dialog starts the count again.
        last!.rateDialog!.RateNeutral();
        // Both values have to go back to 0; a flag left at 1 would still block the question when
        // the count reached 5 again.
        Assert.Equal((0, 0), (SaveData.AppRateCount, SecondRateDialog.SecondAppRateFlg));
        shown.Clear();
        for (int game = 1; game <= 5; game++) shown.Add(NewPrompt().RateCheck(0));
        Assert.Equal([false, false, false, false, true], shown);
        // Practice keeps its own count, off until its threshold is set.
        GameManager.gameMode = GameManager.GameMode.Practice;
        // The practice threshold is still -1, and while it is off the practice counter does not
        // advance.
        Assert.False(NewPrompt().RateCheck(0));
        Assert.Equal(0, SaveData.AppRatePracticeCount);
    }

    [Fact]
    public void A_prompt_step_opens_with_the_stored_dialog_animations_of_its_frame_and_filter()
    {
        using var host = DialogHost.Start(DialogHost.Answering());
        var prompt = NewPrompt();
        // Activating the object is what starts the opening; no separate open call is made.
        prompt.dialog1!.SetActive(true);
        var dialog = prompt.dialog1.GetComponent<DialogOpenClose>()!;
        Assert.Same(Resources.Load<DialogAnimation>(DialogAnimation.FrameOpen), dialog.frameAnim!.runtimeAnimatorController);
        Assert.Same(Resources.Load<DialogAnimation>(DialogAnimation.FilterOpen), dialog.backFilterAnim!.runtimeAnimatorController);
        // A single frame leaves the animation under way, so the scale is still below 1.
        host.Frame();
        // The frame pops in from below its size and settles at it; the filter fades in.
        Assert.True(dialog.frame!.transform.localScale.X < 1f, $"scale {dialog.frame.transform.localScale.X}");
        host.Seconds(0.5f);
        Assert.Equal(1f, dialog.frame.transform.localScale.X, 3);
        Assert.Equal(1f, dialog.backFilter!.GetComponent<Oche.Engine.UI.CanvasGroup>()!.alpha, 3);
    }

    /// <summary>
    /// RateCheck takes 0 for a win and 1 for a loss. With a threshold of 2, the first win counts 1,
    /// the loss counts 2 but is held back, and the next win counts 3 and shows the prompt. The
    /// threshold therefore means "at least", not "exactly".
    /// </summary>
    [Fact]
    public void With_show_on_win_a_lost_battle_at_the_count_shows_nothing_but_counts_and_the_next_win_shows_it()
    {
        using var host = DialogHost.Start(DialogHost.Answering());
        GameManager.gameMode = GameManager.GameMode.Battle;
        GeneralController.RateDialogShowCount = 2;
        GeneralController.RateDialogShowWin = 1;
        Assert.False(NewPrompt().RateCheck(0));
        var lost = NewPrompt();
        Assert.False(lost.RateCheck(1));
        Assert.Equal(2, SaveData.AppRateCount);
        var won = NewPrompt();
        Assert.True(won.RateCheck(0));
        Assert.True(won.dialog1!.activeSelf);
    }

    [Fact]
    public void An_unhappy_player_sends_a_comment_as_feedback_and_a_happy_one_reaches_the_store_page()
    {
        var transport = DialogHost.Answering(("/FeedBack/Send", "{\"eof\":true,\"error\":\"\",\"result\":1}"));
        using var host = DialogHost.Start(transport);
        // The id is stored beforehand because the feedback request reads it and sends it as
        // generate_id.
        PlayerPrefs.SetString(User.GenerateIdKey, "device-id-000000000000000");
        var prompt = NewPrompt();
        prompt.dialog1!.SetActive(true);
        prompt.Dialognegative1();
        Assert.True(prompt.dialog2!.activeSelf);
        prompt.DialogPositive2();
        Assert.True(prompt.dialog2.activeSelf, "an empty comment is not sent");
        prompt.inputField!.text = "Too hard";
        prompt.DialogPositive2();
        // The thanks step opens before any frame is run, so it does not wait for the server's
        // answer.
        Assert.True(prompt.dialog3!.activeSelf);
        // The count includes every request on this transport, so the refused empty comment must
        // not have added one.
        host.Settle(() => transport.Requests.Count == 1, "feedback sent");
        Assert.Equal(ServiceTestHost.Base + "/FeedBack/Send", transport.Last.Url);
        Assert.Equal([("generate_id", "device-id-000000000000000"), ("type", "0"), ("comment", "Too hard"), ("app_ver", Application.version)],
            FakeTransport.Fields(transport.Last));

        var happy = NewPrompt();
        happy.dialog1!.SetActive(true);
        happy.DialogPositive1();
        Assert.True(happy.rateDialog!.rateDialog!.activeSelf);
        happy.rateDialog.RatePositive();
        Assert.False(happy.rateDialog.rateDialog.activeSelf);
        Assert.Equal(DialogSettings.Current.storePage, host.EngineHost.App.OpenedUrls[^1]);
        Assert.StartsWith("https://", DialogSettings.Current.storePage);
    }

    /// <summary>
    /// Versions compare number by number: 1.10.0 is newer than 1.9.5 because 10 &gt; 9, although as
    /// plain text it would sort first. An equal or older server version shows nothing.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.1.9", 0, true, true)]
    [InlineData("1.2.0", "1.2.0", 0, false, true)]
    [InlineData("1.10.0", "1.9.5", 1, true, false)]
    [InlineData("1.2.0", "1.3.0", 0, false, true)]
    public void The_update_notice_shows_only_for_a_newer_version_and_has_no_close_button_when_forced(
        string server, string app, int force, bool shows, bool closable)
    {
        using var host = DialogHost.Start(DialogHost.Answering(), more: e => e.Options.AppVersion = app);
        var notice = DialogScreens.UpdateNotice();
        MarketInduction.DataSet(server, "本文", "Body", "題", "Title", 1, 0, force);
        host.Frames(2);
        Assert.Equal(shows, notice.dialogObject!.activeSelf);
        // The close button follows the force flag even when the notice itself stays hidden, so it
        // is checked in all four cases.
        Assert.Equal(closable, notice.closeButton!.activeSelf);
        Assert.Equal(("Title", "Body"), (notice.titleText!.text, notice.titleSubText!.text));
        Assert.True(host.EngineHost.Log.Contains(shows ? "更新あり" : "更新なし"));
        if (!shows) return;
        notice.YesButton();
        Assert.True(notice.dialogObject.activeSelf, "the notice stays after the store page opens");
        // Called directly, this closes the notice in the forced case too, where its button is
        // hidden.
        notice.NoButton();
        // Once per run: a second announcement does not show it again.
        MarketInduction.DataSet(server, "", "", "", "", 1, 0, force);
        host.Frames(2);
        Assert.False(notice.dialogObject.activeSelf);
    }
}
