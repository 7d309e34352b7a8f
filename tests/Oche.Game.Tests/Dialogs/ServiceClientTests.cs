/*
 * Tests the service clients behind the dialogs: which incentive is shown and when, the mail link
 * of the contact window, analytics hits and the referrer report. Incentive schedules live in
 * counters in PlayerPrefs that move with each judgement, so the order and number of Judge calls
 * decide the results. The other clients are checked by what leaves the game, namely opened
 * addresses and requests recorded by the fake transport. Requests end during later frames, so the
 * tests use Settle before reading an outcome.
 */
using System.Web;
using Oche.Engine;
using Oche.Game.Player;
using Oche.Game.Service;
using Oche.Game.Shell;
using Oche.Game.Tests.Service;
using Zel;

namespace Oche.Game.Tests.Dialogs;

/// <summary>Incentive schedules, the contact mail link, analytics hit addresses and the referrer report.</summary>
public class ServiceClientTests
{
    /// <summary>
    /// The defaults describe an active entry at spot 1 without waiting time, interval, end or
    /// language limit, which therefore shows at every judgement. Each test changes just the field
    /// it is about.
    /// </summary>
    private static IncentiveDto Dto(int id, int spot = 1, int firstView = 0, int interval = 0, bool last = false, string language = "", string end = "")
        => new() { id = id, spot = spot, active = true, firstView = firstView, interval = interval, last = last, language = language, end = end, url = "https://x/" + id };

    /// <summary>
    /// Judging has side effects on the stored counters, so ToList runs the calls here, once and in
    /// order. The result reads as a history of consecutive visits.
    /// </summary>
    private static List<bool> Judgements(Incentive incentive, int count, int spot = 1) =>
        Enumerable.Range(0, count).Select(_ => incentive.Judge(spot, out IncentiveDto? _)).ToList();

    [Fact]
    public void Schedules_first_views_every_time_once_and_every_fourth()
    {
        using var host = DialogHost.Start(DialogHost.Answering());
        // A firstView of 2 holds back the first two visits. Below it, an interval of -1 shows once
        // and never again, and an interval of 3 leaves three silent visits between showings, at
        // visits 1, 5 and 9. Different ids and spots keep the counters of the three cases apart.
        Assert.Equal([false, false, true, true, true], Judgements(new Incentive([Dto(1, firstView: 2)]), 5));
        Assert.Equal([true, false, false], Judgements(new Incentive([Dto(2, spot: 2, interval: -1)]), 3, spot: 2));
        Assert.Equal([true, false, false, false, true, false, false, false, true], Judgements(new Incentive([Dto(3, spot: 3, interval: 3)]), 9, spot: 3));
        // The key is written out instead of built with Incentive.Key, so a change of format, which
        // would orphan the counters already stored, fails here.
        Assert.Equal(1, PlayerPrefs.GetInt(Incentive._key + ",id:3,spot:3.lastIntervalKey", 0));
    }

    [Fact]
    public void An_accepted_last_incentive_never_comes_back_and_an_ended_one_never_shows_nor_counts()
    {
        using var host = DialogHost.Start(DialogHost.Answering());
        var accepted = new Incentive([Dto(1, last: true)]);
        Assert.True(accepted.Judge(1, out var chosen));
        // Being shown does not use up the entry; Last records the acceptance. Without this call,
        // an interval of 0 would show it again at each visit.
        accepted.Last(chosen);
        Assert.Equal([false, false], Judgements(accepted, 2));

        var ended = Dto(2, spot: 2, firstView: 3, end: "2001-01-01T00:00:00");
        Assert.Equal([false, false], Judgements(new Incentive([ended]), 2, spot: 2));
        // The end date is checked before the counters move, so hidden visits do not use up the
        // firstView allowance.
        Assert.Equal(0, PlayerPrefs.GetInt(Incentive.Key(ended, "firstViewKey"), 0));
        // A bound that is no date keeps it hidden rather than guess.
        var undated = Dto(3, spot: 3);
        undated.start = "soon";
        Assert.False(Incentive.Judge(undated));
    }

    [Fact]
    public void The_larger_id_wins_at_a_spot_and_every_eligible_incentive_moves_its_counters()
    {
        using var host = DialogHost.Start(DialogHost.Answering());
        var small = Dto(4, interval: 2);
        // Entry 9 beats entry 4 at spot 1 by its larger id. Entry 5 belongs to spot 2 and takes no
        // part.
        var incentive = new Incentive([small, Dto(9, interval: 0), Dto(5, spot: 2)]);
        Assert.True(incentive.Judge(1, out var chosen));
        Assert.Equal(9, chosen!.id);
        Assert.True(incentive.Judge(1, out chosen));
        Assert.Equal(9, chosen!.id);
        // Entry 4 was never chosen, yet its interval counter moved on both judgements.
        Assert.Equal(2, PlayerPrefs.GetInt(Incentive.Key(small, "intervalKey"), 0));
    }

    /// <summary>
    /// An exclamation mark refuses a language, and a list with nothing but refusals admits other
    /// languages. Names match without regard to case or to spaces after a comma, and an empty list
    /// admits any device. In the last row the refusal of English still applies after a full-width
    /// entry.
    /// </summary>
    [Theory]
    [InlineData("!japanese", "Japanese", false)]
    [InlineData("!japanese", "English", true)]
    [InlineData("Japanese, English", "English", true)]
    [InlineData("japanese,english", "French", false)]
    [InlineData("", "French", true)]
    [InlineData("ＪＡ, !english", "English", false)]
    public void The_language_filter(string list, string device, bool admitted)
        => Assert.Equal(admitted, new IncentiveDto { language = list }.JudgeLanguage(device));

    private sealed class Listener : IncentiveEventBase
    {
        public readonly List<bool> heard = new();
        /// <summary>
        /// The base call is kept so that the inherited handling runs as in the game, and the
        /// verdict is noted afterwards.
        /// </summary>
        public override void OnJudge(bool judge, IncentiveController incentiveController) { base.OnJudge(judge, incentiveController); heard.Add(judge); }
    }

    [Fact]
    public void The_controller_tells_its_listeners_and_accepting_opens_the_address_and_marks_it_done()
    {
        // The entry has no interval, so it would show at every visit. The later refusal can thus
        // be put down to the last flag.
        var list = "{\"eof\":true,\"error\":\"\",\"incentiveList\":[{\"id\":1,\"spot\":7,\"active\":true,\"last\":true,\"url\":\"https://example.org/i\"}]}";
        using var host = DialogHost.Start(DialogHost.Answering(("/Incentive/GetIncentiveList", list)));
        var go = new GameObject("Spot");
        var controller = go.AddComponent<IncentiveController>();
        controller._spot = 7;
        var listener = go.AddComponent<Listener>();
        controller._incentiveEventList.Add(listener);
        Assert.False(controller.Judge(), "no list yet: nothing is judged");
        Assert.Empty(listener.heard);
        // This starts the download, and judging becomes possible once the list has arrived.
        Incentive.SetDefaultIncentive(null, null);
        host.Settle(() => Incentive.DefaultIncentive!.IncentiveDtoList != null, "incentive list");
        Assert.True(controller.Judge());
        // Marking the entry as accepted and opening its address are separate calls. The second
        // judgement below is refused because of this one.
        listener.Last();
        controller.OpenUrl();
        Assert.Equal("https://example.org/i", host.EngineHost.App.OpenedUrls[^1]);
        Assert.False(controller.Judge());
        // Two verdicts for three calls: the judgement made without a list was not reported to the
        // listener.
        Assert.Equal([true, false], listener.heard);
    }

    [Fact]
    public void The_home_invitation_shows_the_chosen_incentive_and_yes_opens_it_once_for_good()
    {
        var list = "{\"eof\":true,\"error\":\"\",\"incentiveList\":[{\"id\":3,\"spot\":1,\"active\":true,\"last\":true,"
            + "\"title\":\"T\",\"message\":\"M\",\"textOk\":\"Go\",\"textNg\":\"Not now\",\"url\":\"https://example.org/go\"}]}";
        using (var host = DialogHost.Start(DialogHost.Answering(("/Incentive/GetIncentiveList", list))))
        {
            var m = HomeDialogs.Build().incentive!;
            host.Settle(() => m.dialog!.activeSelf, "invitation shown");
            Assert.Equal(("T", "M", "Go", "Not now"), (m.titleText!.text, m.messageText!.text, m.yesText!.text, m.noText!.text));
            m.Yes();
            Assert.False(m.dialog!.activeSelf);
            Assert.Equal("https://example.org/go", host.EngineHost.App.OpenedUrls[^1]);
            // The dialogs are built a second time on the same host, so the acceptance has to come
            // from stored state and not from the first dialog object.
            var again = HomeDialogs.Build().incentive!;
            host.Frames(30);
            Assert.False(again.dialog!.activeSelf, "an accepted last incentive does not come back");
        }
    }

    private static FeedBackManager Contact()
    {
        var c = HomeDialogs.Build().contactWindow!;
        c.Open();
        return c;
    }

    /// <summary>
    /// Splitting at &amp; and = works because such characters inside a value must be
    /// percent-encoded. UnescapeDataString leaves a plus sign as it is, so a link that wrote spaces
    /// as plus signs would fail the comparison with the expected text.
    /// </summary>
    private static (string Subject, string Body) Decode(string link)
    {
        Assert.StartsWith("mailto:" + FeedBackManager.MailAddress + "?subject=", link);
        Assert.DoesNotContain(' ', link);
        Assert.DoesNotContain('\n', link);
        var query = link[(link.IndexOf('?') + 1)..].Split('&').Select(p => p.Split('=')).ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));
        return (query["subject"], query["body"]);
    }

    [Theory]
    [InlineData("taro", "taro@gmail.com")]
    [InlineData("taro@example.com", "taro@gmail.com")]
    [InlineData("ta ro", "ta ro@gmail.com")]
    public void The_mail_link_completes_the_account_and_carries_the_device_facts_percent_encoded(string entry, string address)
    {
        using var host = DialogHost.Start(DialogHost.Answering(), language: "Japanese");
        SaveData.PublicId = "PUB123";
        var c = Contact();
        // Moving the dropdown off its first entry selects the category whose caption appears in
        // the subject and whose text t26 opens the body.
        c.dropdown!.Next();
        c.gmailInputField!.text = entry;
        c.OpenMailer();
        Assert.Equal(address, c.gmailInputField.text);
        var (subject, body) = Decode(host.EngineHost.App.OpenedUrls[^1]);
        Assert.Equal(Application.productName + " 【ご意見・ご要望】", subject);
        Assert.Equal(Localization.GetText("t26") + "\n\n---------ご注意---------\n\nGmail    : " + address + "\nID       : PUB123\nVer      : "
            + Application.version + "\nOS       : " + SystemInfo.operatingSystem + "\nDevice   : " + SystemInfo.deviceModel
            + "\nLanguage : Japanese\n", body);
    }

    [Fact]
    public void An_unusable_account_only_shows_the_error_and_without_a_public_id_the_body_says_null()
    {
        using var host = DialogHost.Start(DialogHost.Answering());
        var c = Contact();
        // Refused are an empty field, an address with nothing before the @, and the field's own
        // placeholder text left unchanged.
        foreach (var bad in new[] { "", "@gmail.com", c.defaultLabel!.text })
        {
            c.gmailInputField!.text = bad;
            c.OpenMailer();
            Assert.True(c.errorLabel!.activeSelf, $"'{bad}' shows the error");
        }
        Assert.Empty(host.EngineHost.App.OpenedUrls);
        // The extra tenth of a second carries the clock past the moment at which the error label
        // is hidden.
        host.Seconds(FeedBackManager.ErrorSeconds + 0.1f);
        Assert.False(c.errorLabel!.activeSelf);

        // A caption that matches no category gives no opening text, so the body begins directly
        // with the two line breaks.
        c.dropdown!.captionText!.text = "no such category";
        c.gmailInputField!.text = "me";
        c.OpenMailer();
        var (_, body) = Decode(host.EngineHost.App.OpenedUrls[^1]);
        Assert.StartsWith("\n\n", body);
        Assert.Contains("\nID       : null \n", body);
    }

    private static (TestHostHits Hits, Oche.Engine.Testing.TestHost Host) Analytics(string host = "collect.example", int apiLevel = 30)
    {
        var transport = new FakeTransport(_ => new HttpTransportResponse(200, ""));
        var h = DialogHost.Start(transport);
        PlatformBridge.Current.BuildVersionSdkInt = () => apiLevel;
        var go = new GameObject("Analytics");
        // The object is inactive while the component is added, which delays its start-up until the
        // tracking id and host are set. Activating it earlier would let it start with the default
        // values. The caller has to dispose of the returned host.
        go.SetActive(false);
        var ga = go.AddComponent<GoogleAnalytics>();
        ga._trackingIdAndroid = "UA-1";
        ga._collectHost = host;
        go.SetActive(true);
        return (new TestHostHits(transport), h);
    }

    private sealed record TestHostHits(FakeTransport Transport)
    {
        /// <summary>
        /// The list is built anew on each read, so a Settle condition on its count sees requests
        /// that arrive while it waits.
        /// </summary>
        public List<string> Urls => Transport.Requests.Select(r => r.Url).ToList();
    }

    [Fact]
    public void Screen_and_event_hits_end_as_the_protocol_wants_and_the_fixed_part_is_taken_once()
    {
        var (hits, host) = Analytics();
        using (host)
        {
            GoogleAnalytics.LogScreen("Match Result");
            GoogleAnalytics.LogEvent("Click", "");
            host.Settle(() => hits.Urls.Count == 2, "two hits");
            var screen = hits.Urls[0];
            Assert.StartsWith("https://collect.example/collect?v=1&ul=English&t=appview&sr=540x960&an=", screen);
            Assert.Contains("&a=448166238&tid=UA-1&aid=" + Application.identifier + "&cid=" + GoogleAnalytics.Escape(DeviceIdentifierCustom.DeviceIdentifier) + "&_u=.sB&av=" + Application.version + "&_v=ma1b3&cd=", screen);
            // Spaces become plus signs here, unlike in the mail link, and in the event hit an
            // empty description still leaves its ea field in place.
            Assert.EndsWith("&cd=Match+Result&qt=2500&z=185", screen);
            Assert.EndsWith("&ec=Click&ea=&qt=2500&z=185", hits.Urls[1]);
            Assert.Contains("&t=event&", hits.Urls[1]);

            // Language and screen size change after the first hits. The third hit must still carry
            // the old values, since everything before the cd field is taken once and reused.
            host.EngineHost.Options.Language = "Japanese";
            host.Backend.Resize(800, 600);
            GoogleAnalytics.LogScreen("日本");
            host.Settle(() => hits.Urls.Count == 3, "third hit");
            Assert.Equal(screen[..screen.IndexOf("&cd=", StringComparison.Ordinal)], hits.Urls[2][..hits.Urls[2].IndexOf("&cd=", StringComparison.Ordinal)]);
            // Text outside ASCII is sent as percent-encoded UTF-8, three bytes for each of these
            // two characters.
            Assert.EndsWith("&cd=%E6%97%A5%E6%9C%AC&qt=2500&z=185", hits.Urls[2]);
            host.Settle(() => host.EngineHost.Log.Contains("LogEvent : title=Match Result"), "the hit's outcome logged");
        }
    }

    [Fact]
    public void An_older_device_sends_over_http_and_without_a_sender_nothing_is_sent()
    {
        // One level below the limit is enough to switch from https to http, whereas the helper's
        // default of 30 gives https.
        var (hits, host) = Analytics(apiLevel: AndroidApiLevel.OlderThan - 1);
        using (host)
        {
            GoogleAnalytics.LogScreen("Title");
            host.Settle(() => hits.Urls.Count == 1, "hit");
            Assert.StartsWith("http://collect.example/collect?", hits.Urls[0]);
            // Destroy takes effect as frames pass, so two of them run before the next call.
            // LogScreen then finds no sender and must do nothing rather than throw.
            Oche.Engine.Object.Destroy(GoogleAnalytics.Instance!.gameObject);
            host.Frames(2);
            GoogleAnalytics.LogScreen("Home");
            host.Frames(5);
            Assert.Single(hits.Urls);
        }
    }

    [Fact]
    public void A_collector_that_never_answers_holds_up_no_frame_and_a_refused_one_is_logged()
    {
        var transport = FakeTransport.Holding();
        using var host = DialogHost.Start(transport);
        new GameObject("Analytics").AddComponent<GoogleAnalytics>()._collectHost = "http://slow.example";
        for (int i = 0; i < 20; i++) GoogleAnalytics.LogScreen("S" + i);
        host.Frames(60);
        // All 20 hits are out while none has been answered, so no hit waits for the one before it.
        Assert.Equal(20, transport.Requests.Count);
        transport.ReleaseAll("");
        // The transport now throws instead of answering. The exception has to end up as a log
        // entry and must not escape into the frame loop.
        HttpRequest.Transport = new FakeTransport(_ => throw new HttpRequestException("refused"));
        GoogleAnalytics.LogEvent("Click", "Play");
        host.Settle(() => host.EngineHost.Log.Contains("LogEvent : eventName=Click, description=Play\nerror : "), "error logged");
    }

    [Fact]
    public void The_referrer_is_sent_once_after_a_success_and_tried_again_after_a_failure()
    {
        bool up = false;
        // The lambda reads the variable at each request, so setting it to true later brings the
        // service up without a new transport.
        var transport = new FakeTransport(_ => up ? new HttpTransportResponse(200, DialogHost.Ok) : new HttpTransportResponse(503, ""));
        using var host = DialogHost.Start(transport);
        var bridge = PlatformBridge.Current;
        // The bridge has no referrer to give yet, so no report is started and null comes back.
        Assert.Null(new Referrer().SendReferrerTypeUser("id"));
        string kind = "utm_source=friend";
        int removed = 0;
        bridge.GetReferrerType = () => kind;
        bridge.RemoveReferrerType = () => removed++;

        var first = new Referrer().SendReferrerTypeUser("id")!;
        host.Settle(() => first.IsComplete, "first report");
        // The flag stays false after a failure, and that is what lets the second report start.
        Assert.False(Referrer.IsSendReferrerType);
        Assert.True(host.EngineHost.Log.Contains("ReferrerManager.SendReferrerTypeUser : Failure"));
        up = true;
        var second = new Referrer().SendReferrerTypeUser("id")!;
        host.Settle(() => second.IsComplete, "second report");
        Assert.Equal([("referrerType", kind), ("generateId", "id")], FakeTransport.Fields(transport.Last));
        Assert.True(Referrer.IsSendReferrerType);
        // The stored referrer is removed once over both reports, and the last call returns null
        // because the report counts as sent.
        Assert.Equal(1, removed);
        Assert.Null(new Referrer().SendReferrerTypeUser("id"));
    }
}
