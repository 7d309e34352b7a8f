/*
 * Provides the fake league service and the starter that the league screen tests run on. FakeLeague
 * maps an action name to a JSON answer and plugs into the game as a FakeTransport, which also
 * records the requests for later checks. Record, Master and Battle build the JSON texts that tests
 * register through On. LeagueHost.Start then boots a scene and points the game's static transport
 * at that league, so answers the scene needs early have to be registered before the start.
 */
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Scenes;
using Oche.Game.Tests.Service;
using Zel;

namespace Oche.Game.Tests.League;

/// <summary>A fake game service answering by action name ("GetUserLeague"); an action without an answer fails with 500.</summary>
public sealed class FakeLeague
{
    public readonly Dictionary<string, Func<HttpTransportRequest, string>> answers = new();
    public readonly FakeTransport transport;

    public FakeLeague()
    {
        transport = new FakeTransport(r =>
        {
            // The action is whatever follows the last slash, so a URL ending in "/GetBonus" looks
            // up "GetBonus". The lookup happens per request, which lets a test change an answer
            // while the game runs.
            var action = r.Url[(r.Url.LastIndexOf('/') + 1)..];
            return answers.TryGetValue(action, out var a) ? new HttpTransportResponse(200, a(r)) : new HttpTransportResponse(500, "");
        });
    }

    /// <summary>
    /// Replaces an earlier answer for the same action and returns the league itself, so calls can
    /// be chained.
    /// </summary>
    public FakeLeague On(string action, string json) { answers[action] = _ => json; return this; }
    public FakeLeague On(string action, Func<HttpTransportRequest, string> json) { answers[action] = json; return this; }

    public List<HttpTransportRequest> Calls(string action)
    {
        // Copies the matches into a new list under the lock, so a caller can count them while
        // requests go on being recorded.
        lock (transport.Requests) return transport.Requests.Where(r => r.Url.EndsWith("/" + action, StringComparison.Ordinal)).ToList();
    }

    /// <summary>A league record as the service writes it.</summary>
    public static string Record(int coin = 1000, int rank = 1, int trophy = 30, int vip = 0, string vipEnd = "2000-01-01T00:00:00Z",
        string free = "2000-01-01T00:00:00Z", string movie = "2000-01-01T00:00:00Z", string low = "2000-01-01T00:00:00Z",
        string presents = "", string now = "2026-12-24T12:00:00Z")
        => $$$"""
           {"eof":true,"error":"","serverDateTime":"{{{now}}}","name":"Me","rank":{{{rank}}},"coin":{{{coin}}},"vip":{{{vip}}},
            "vipFinishDatetime":"{{{vipEnd}}}","lowBonusDatetime":"{{{low}}}","freeBonusDatetime":"{{{free}}}","movieBonusDatetime":"{{{movie}}}",
            "userLeague":{"leagueId":1,"trophy":{{{trophy}}},"rank_old":1,"arrival_reward":"","presentList":[{{{presents}}}]}}
           """;

    /// <summary>The league master table: stakes 100, 200, ... ; free 4 h ×1.0, video 1 h ×0.5, low 24 h ×2.0.</summary>
    public const string Master = """
        {"eof":true,"error":"","serverDateTime":"","LowBonusSpan":24,"LowBonusRate":2.0,"FreeBonusSpan":4,"FreeBonusRate":1.0,
         "MovieBonusSpan":1,"MovieBonusRate":0.5,"leagueRankList":[
           {"rank":1,"betNum":100,"betRate":1,"vipRate1":10,"vipRate2":20,"vipRate3":35,"vipRate4":50},
           {"rank":2,"betNum":200,"betRate":1,"vipRate1":10,"vipRate2":20,"vipRate3":35,"vipRate4":50}]}
        """;

    /// <summary>
    /// Serves both as the answer to StartLogGame and as the one to FinishGame. A negative
    /// changeCoin stands for a loss.
    /// </summary>
    public static string Battle(int changeCoin = 100, int returnBet = 0, int battleId = 42, int myTrophy = 40, int myRank = 1,
                                string userThrow = "20_SI_0.0_13.0,20_SI_0.0_13.0,20_SI_0.0_13.0")
        => $$$"""
           {"eof":true,"error":"","serverDateTime":"","myTrophy":{{{myTrophy}}},"myRank":{{{myRank}}},"enemyName":"Rec","enemyRank":3,
            "enemyTrophy":250,"enemyDart":"","changeCoin":{{{changeCoin}}},"returnBet":{{{returnBet}}},"battleId":{{{battleId}}},
            "battleLog":{"user_id":7,"user_throw":"{{{userThrow}}}"}}
           """;
}

public static class LeagueHost
{
    /// <summary>The game on <paramref name="scene"/> with a registered device, tutorial done, against <paramref name="league"/>.</summary>
    public static TestHost Start(FakeLeague league, string scene, int tutorial = 2, Action<EngineHost>? more = null)
    {
        var host = TestHost.Start(e =>
        {
            GameSetup.Configure(e);
            e.Resources.Register(Url.ResourceName, Url.ForBase(ServiceTestHost.Base));
            PlayerPrefs.SetString(User.GenerateIdKey, "device-id");
            PlayerPrefs.SetInt(Oche.Game.Player.SaveData.TutorialKey, tutorial);
            // Runs after the default preferences are written, so a test can override them here.
            more?.Invoke(e);
        }, scene: scene);
        // The transport is static, so a new start replaces the league used by the previous test.
        HttpRequest.Transport = league.transport;
        Zel.Json.JsonTimeLimit.UseEngineClock();
        return host;
    }

    /// <summary>
    /// Throws when the key is missing or sent twice, which makes the read a check as well.
    /// </summary>
    public static string Field(HttpTransportRequest r, string key)
        => FakeTransport.Fields(r).Single(f => f.Key == key).Value;
}
