/*
 * Runs MainManager's sign-in and cloud save against a FakeTransport that answers by the end of the
 * request's URL; only the answer to /Save/Save differs between tests. Start builds a host with
 * near-empty scenes and puts in the transport, then SignIn seeds the local values, adds the
 * manager and waits for its save. The tests read the form fields of the recorded requests and the
 * resulting SaveData. The league test skips SignIn and builds the home screen directly.
 */
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Shell;
using Oche.Game.Tests.Service;
using Zel;

namespace Oche.Game.Tests.App;

/// <summary>The start-up manager's sign-in, cloud save and adoption of the service's copy, against a scripted service.</summary>
public class CloudSaveTests
{
    /// <summary>
    /// The bonus of 1 raises the stored login day, and publicId ends up in SaveData.PublicId.
    /// </summary>
    private const string LoginBonus =
        "{\"eof\":true,\"error\":\"\",\"loginBonus\":1,\"user\":{\"generateId\":\"g-stored\",\"publicId\":\"PUB-7\"}}";

    // The service's copy: name, settings bundle (English, rate flag 1, count 4, tutorial 2, 9 login days), drill logs.
    private const string Adopt =
        "{\"eof\":true,\"error\":\"\",\"saveDto\":{\"name\":\"Cloud\",\"save_data\":\"0_1_4_2_9\",\"training_log\":\"3_4&&\",\"restore\":1}}";

    private const string Plain = "{\"eof\":true,\"error\":\"\"}";

    private const string League = "{\"eof\":true,\"error\":\"\",\"rank\":3,\"coin\":120,\"userLeague\":{\"trophy\":41}}";

    private sealed class Service(string saveAnswer)
    {
        public readonly FakeTransport Transport = new(r => new HttpTransportResponse(200,
            r.Url.EndsWith("/Save/Save", StringComparison.Ordinal) ? saveAnswer
            : r.Url.EndsWith("/User/LoginCustom", StringComparison.Ordinal) ? LoginBonus
            : r.Url.EndsWith("/League/GetUserLeague", StringComparison.Ordinal) ? League : Plain));

        /// <summary>
        /// Filters under the lock on the request list and hands back a list of its own, which stays
        /// steady while more requests are recorded.
        /// </summary>
        public List<HttpTransportRequest> To(string path)
        {
            lock (Transport.Requests) return Transport.Requests.Where(r => r.Url.EndsWith(path, StringComparison.Ordinal)).ToList();
        }
    }

    private static TestHost Start(Service service)
    {
        var host = TestHost.Start(e =>
        {
            e.Resources.Register(SceneChange.FadeResource, () => SceneChangeEffect.FadeInOutTemplate.Build());
            e.Resources.Register(Url.ResourceName, Url.ForBase(ServiceTestHost.Base));
            e.Scenes.Register("Other", 0, _ => { });
            e.Scenes.Register(GameSetup.Title, 1, _ => { });
        });
        // Has to be in place before a MainManager exists, whose first requests go through it.
        HttpRequest.Transport = service.Transport;
        return host;
    }

    /// <summary>
    /// The id and values are stored before the manager is added, because its sign-in and save use
    /// them. The wait ends once the save is sent, not once it is answered.
    /// </summary>
    private static MainManager SignIn(TestHost host, Service service, int saves = 1)
    {
        new User().GenerateId = "g-stored";
        SaveData.LoginDay = 3;
        SaveData.UserName = "Local";
        var main = new GameObject("MainManager").AddComponent<MainManager>();
        host.Settle(() => service.To("/Save/Save").Count >= saves, "cloud save sent");
        return main;
    }

    [Fact]
    public void A_login_with_the_bonus_counts_the_day_and_sends_it_in_the_fifth_settings_value()
    {
        var service = new Service(Plain);
        using var host = Start(service);
        SignIn(host, service);

        var form = FakeTransport.Fields(service.To("/Save/Save")[0]);
        Assert.Equal(new[] { "generate_id", "app_ver", "name", "save_data", "achieve", "my_darts_item", "training_log",
            "play_log_int", "play_log_string", "tutorial_state" }, form.Select(f => f.Key));
        Assert.Equal(("g-stored", "10", "Local"), (form[0].Value, form[1].Value, form[2].Value));
        // Index 4 is the fifth value: the 3 stored by SignIn plus the day counted for the bonus.
        Assert.Equal("4", form[3].Value.Split('_')[4]);
        Assert.Equal((4, "PUB-7"), (SaveData.LoginDay, SaveData.PublicId));
    }

    [Theory]
    [InlineData(true, "Cloud", 9, true)]
    [InlineData(false, "Local", 4, false)]
    public void A_copy_the_service_asks_to_adopt_is_taken_only_by_a_save_that_allows_it(bool allow, string name, int loginDays, bool restoreSent)
    {
        var service = new Service(Adopt);
        using var host = Start(service);
        // The sign-in's own save adopts the copy too; the local values are set back before the save under test.
        var main = SignIn(host, service);
        // Waits until the sign-in's adoption has finished, since it would otherwise overwrite the
        // values set next.
        host.Settle(() => host.ActiveScene == GameSetup.Title && !SceneLoader.IsActive, "first adoption settled");
        SaveData.UserName = "Local";
        SaveData.LoginDay = 4;
        // Forgets the sign-in's requests, so a restore found later belongs to the save under test.
        service.Transport.Requests.Clear();
        // Leaves the title, so that a return to it can be seen.
        host.EngineHost.Scenes.LoadScene("Other");

        var save = main.Save(allow)!;
        host.Settle(() => save.IsComplete, "save answered");
        // Leaves time for an unwanted adoption or scene change to show, since the false case
        // checks that nothing happened.
        host.Frames(60);

        Assert.Equal((name, loginDays), (SaveData.UserName, SaveData.LoginDay));
        var restore = service.To("/Save/Restore");
        Assert.Equal(restoreSent, restore.Count == 1);
        if (restoreSent)
        {
            Assert.Equal(new[] { ("generate_id", "g-stored"), ("app_ver", "10") }, FakeTransport.Fields(restore[0]));
            host.Settle(() => host.ActiveScene == GameSetup.Title, "back at the title");
        }
        else Assert.Equal("Other", host.ActiveScene);
    }

    [Fact]
    public void The_home_screen_asks_for_the_league_record_and_its_header_shows_it()
    {
        var service = new Service(Plain);
        using var host = Start(service);
        new User().GenerateId = "g-stored";
        HomeScene.Build(null!);
        host.Settle(() => SaveData.UserLeagueJson != null, "league record stored");
        host.Frames(70);

        Assert.Equal(new[] { ("generate_id", "g-stored"), ("get_present", "1"), ("update_league", "1") },
            FakeTransport.Fields(service.To("/League/GetUserLeague")[0]));
        var header = host.FindComponent<HeaderManager>()!;
        // The expected 3, 41 and 120 are rank, trophies and coins of the League answer; being
        // three different numbers, they reveal a mix-up.
        Assert.Equal(("3", "41", "120"), (header.rankText!.text, header.trophyText!.text, header.coinText!.text));
    }
}
