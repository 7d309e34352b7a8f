/*
 * Checks how service addresses are put together: a base from the Url settings asset, then a family
 * such as /User/, then the action name. Tests register their own asset under Url.ResourceName
 * while the host starts, or load the shipped one through LoadAsset. The platform level, replaced
 * through PlatformBridge, decides which base applies.
 */
using Oche.Engine.Testing;
using Oche.Game.Service;
using Zel;

namespace Oche.Game.Tests.Service;

public class UrlTests
{
    public static TheoryData<Func<string, string>, string> Families => new()
    {
        { Url.Account, "/Account/" }, { Url.General, "/General/" }, { Url.Incentive, "/Incentive/" },
        { Url.User, "/User/" }, { Url.Referrer, "/Referrer/" }, { Url.League, "/League/" },
        { Url.Save, "/Save/" }, { Url.FeedBack, "/FeedBack/" },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void An_address_is_base_family_and_action_unescaped(Func<string, string> family, string path)
    {
        // The base is given with a closing slash, yet the expected address has a single one, so
        // the slash is trimmed. The space and question mark in the action pass through unescaped.
        using var host = TestHost.Start(e => e.Resources.Register(Url.ResourceName, Url.ForBase("http://h:1/")));
        Assert.Equal("http://h:1" + path + "Do It?", family("Do It?"));
    }

    [Theory]
    [InlineData(30, false, "http://live")]
    [InlineData(30, true, "http://test")]
    [InlineData(25, false, "http://old-live")]
    [InlineData(25, true, "http://old-test")]
    public void The_base_follows_platform_age_and_test_mode(int level, bool testMode, string expected)
    {
        var url = new Url();
        // Four different addresses show which entry was picked: level 30 uses _android and 25 uses
        // _oldAndroid, then _testMode chooses _testing over _production.
        url._default._android = new Url.Platform { _testMode = testMode, _production = "http://live", _testing = "http://test" };
        url._default._oldAndroid = new Url.Platform { _testMode = testMode, _production = "http://old-live", _testing = "http://old-test" };
        using var host = TestHost.Start(e => e.Resources.Register(Url.ResourceName, url));
        PlatformBridge.Current.BuildVersionSdkInt = () => level;
        Assert.Equal(expected + "/User/LoginCustom", Url.User("LoginCustom"));
    }

    [Fact]
    public void The_settings_asset_loads_and_a_chosen_service_replaces_its_addresses()
    {
        using var host = TestHost.Start();
        var shipped = Url.LoadAsset();
        Assert.NotNull(shipped);
        Assert.StartsWith("http://", shipped!._default.Url);

        var chosen = Url.LoadAsset("http://127.0.0.1:6000/");
        Assert.Equal("http://127.0.0.1:6000", chosen!._default.Url);
        // Level 20 switches to the old-platform entry, which must hold the chosen address as well.
        PlatformBridge.Current.BuildVersionSdkInt = () => 20;
        Assert.Equal("http://127.0.0.1:6000", chosen._default.Url);
    }

    [Fact]
    public void Without_settings_every_address_is_empty_so_no_request_goes_out()
    {
        using var host = TestHost.Start();
        Assert.Equal("", Url.User("RegisterCustom"));
        // With no settings registered the address is wholly empty, not "/User/RegisterCustom". The
        // controller recognises that, logs an error and never completes.
        var sent = new Zel.Json.JsonController<Zel.Json.JsonBase>(Url.User("RegisterCustom"), null, null, "k", "v");
        Assert.False(sent.IsComplete);
        Assert.True(host.EngineHost.Log.Contains("urlが設定されていません。", Oche.Engine.LogLevel.Error));
    }
}
