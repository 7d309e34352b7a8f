/*
 * Runs the game's client methods against the service's own endpoint schema, so that a field
 * renamed, dropped or mistyped on one side fails a test. Each entry of the call table is sent
 * through a fake transport, and the captured path and fields go to AssertServiceTakes, which looks
 * up the endpoint and applies the service's form check. Reflection over the client classes keeps
 * the table complete. Results that are kept and posted later do not pass through a client method
 * here, so their key and value arrays are turned into fields by hand and checked the same way.
 */
using System.Reflection;
using Microsoft.Extensions.Primitives;
using Oche.Engine;
using Oche.Game.Match;
using Oche.Game.Service;
using Oche.Game.Shell;
using Oche.Server;
using Oche.Server.Wire;
using Oche.Wire;

namespace Oche.Game.Tests.Service;

/// <summary>The game's service clients write the forms the service's schema reads, endpoint by endpoint.</summary>
public sealed class ServiceContractTests
{
    /// <summary>
    /// A player id of 32 lower-case hex digits, used wherever a form needs one that has to pass the
    /// service's check.
    /// </summary>
    private const string Id = "0123456789abcdef0123456789abcdef";

    /// <summary>One call of every client method, with values a player's game sends.</summary>
    private static readonly Dictionary<string, Action> Calls = new()
    {
        ["UserClient.RegisterCustom"] = () => UserClient.RegisterCustom("English", "1.0.0", "Desktop PC", Post.IOS, "0123456789ABCDEF0123456789ABCDEF", null, null),
        ["UserClient.LoginCustom"] = () => UserClient.LoginCustom(Id, "1.0.0", "Desktop PC", Post.IOS, null, null),
        ["UserClient.SetName"] = () => UserClient.SetName(Id, "Robin", null, null),
        ["AccountClient.SignUp"] = () => AccountClient.SignUp(Id, "robin", "Secret42", null, null),
        ["AccountClient.Login"] = () => AccountClient.Login(Id, "robin", "Secret42", null, null),
        ["AccountClient.GetAccount"] = () => AccountClient.GetAccount(Id, "robin", null, null),
        ["AccountClient.ChangeName"] = () => AccountClient.ChangeName(Id, "robin", "Secret42", "robin2", null, null),
        ["AccountClient.ChangePassword"] = () => AccountClient.ChangePassword(Id, "robin", "Secret42", "Secret43", null, null),
        ["SaveClient.Save"] = () => SaveClient.Save(Id, CloudSavePayload.Form(), null, null),
        ["SaveClient.Restore"] = () => SaveClient.Restore(Id, null, null),
        ["SaveClient.GetLeagueRank"] = () => SaveClient.GetLeagueRank(Id, null, null),
        ["SaveClient.GetBonus"] = () => SaveClient.GetBonus(Id, 3, "token", null, null),
        ["SaveClient.BuyDartsItem"] = () => SaveClient.BuyDartsItem(Id, 12, null, null),
        ["SaveClient.GetAchieve"] = () => SaveClient.GetAchieve(Id, 2, 4, null, null),
        ["LeagueClient.GetUserLeague"] = () => LeagueClient.GetUserLeague(Id, true, false, null, null),
        ["LeagueClient.StartLogGame"] = () => LeagueClient.StartLogGame(Id, 1, null, null),
        ["LeagueClient.InsertHstNetPlay"] = () => LeagueClient.InsertHstNetPlay(Id, "peer", null, null),
        ["LeagueClient.StartGame"] = () => LeagueClient.StartGame(Id, "peer", 7, null, null),
        ["LeagueClient.GetPresent"] = () => LeagueClient.GetPresent(Id, [3, 4], null, null),
        ["LeagueClient.GetLeagueRanking"] = () => LeagueClient.GetLeagueRanking(Id, null, null),
        ["LeagueClient.GetProfile"] = () => LeagueClient.GetProfile(Id, 77, null, null),
        ["LeagueClient.GetMyFigures"] = () => LeagueClient.GetMyFigures(Id, null, null),
        ["LeagueClient.GetReplay"] = () => LeagueClient.GetReplay(Id, null, null),
        ["ReferrerClient.RegisterUser"] = () => ReferrerClient.RegisterUser("organic", Id, null, null),
        ["FeedBackClient.Send"] = () => FeedBackClient.Send(Id, 0, "Great game\nthanks", "1.0.0", null, null),
        ["SteeringClient.GetGeneralList"] = () => SteeringClient.GetGeneralList(null, null),
        ["SteeringClient.GetIncentiveList"] = () => SteeringClient.GetIncentiveList(null, null),
    };

    /// <summary>
    /// Only the names go to the theory, so each call shows up as a readable case. The action is
    /// looked up and run inside the test, once a host and its transport exist.
    /// </summary>
    public static TheoryData<string> CallNames => new(Calls.Keys);

    /// <summary>
    /// Endpoints are keyed by exact path. Two endpoints with the same path would make ToDictionary
    /// throw and fail the tests that use the schema.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, Endpoint> Schema = GameServiceHost.Endpoints.ToDictionary(e => e.Path);

    /// <summary>The service's own check of a form: every key known and given once, the required ones present, each typed and bounded.</summary>
    private static void AssertServiceTakes(string path, IEnumerable<(string Key, string Value)> fields)
    {
        // An unknown path stops here with its name, before the endpoint is used below.
        Assert.True(Schema.TryGetValue(path, out var endpoint), $"{path} is no endpoint of the service");
        // Values are grouped by key so that a field sent twice reaches the check as one key with
        // two values and can be refused there. Building the dictionary straight from the fields
        // would throw on the duplicate instead.
        var raw = fields.GroupBy(f => f.Key).ToDictionary(g => g.Key, g => new StringValues(g.Select(f => f.Value).ToArray()));
        // The check refuses by throwing. Recording the exception lets the failure message name the
        // path along with the reason.
        var refused = Record.Exception(() => Form.Check(raw, endpoint!.Fields, endpoint.Known));
        Assert.True(refused == null, $"{path} refuses the form: {refused?.Message}");
    }

    [Theory]
    [MemberData(nameof(CallNames))]
    public void A_client_call_sends_a_form_its_endpoint_takes(string call)
    {
        var transport = FakeTransport.Always("""{"eof":true,"error":""}""");
        using var host = ServiceTestHost.Start(transport);
        Calls[call]();
        // The send may run on another thread, so the list is read under the same lock the
        // transport takes to add to it. The wait is for the request only, as the answer plays no
        // part in this test.
        host.Settle(() => { lock (transport.Requests) return transport.Requests.Count > 0; }, "the request sent");

        var request = Assert.Single(transport.Requests);
        // The method name must be the last part of the path: SaveClient.Save has to post to a path
        // ending in /Save. A new client method therefore needs the name of its endpoint.
        Assert.Equal(call.Split('.')[1], new Uri(request.Url).AbsolutePath.Split('/')[^1]);
        AssertServiceTakes(new Uri(request.Url).AbsolutePath, FakeTransport.Fields(request));
    }

    [Fact]
    public void Every_client_method_is_in_the_table()
    {
        // A C# static class appears in reflection as both abstract and sealed, which is how the
        // clients are picked out along with their namespace and the Client ending.
        var methods = typeof(LeagueClient).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(LeagueClient).Namespace && t.Name.EndsWith("Client", StringComparison.Ordinal) && t.IsAbstract && t.IsSealed)
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static).Select(m => t.Name + "." + m.Name))
            .Order().ToList();
        // Both lists are sorted, so they match only if they hold the same names. A new public
        // client method fails here until it has an entry in the table, and so does an entry whose
        // method is gone. An overload would be listed twice by reflection and could not match a
        // single key.
        Assert.Equal(methods, Calls.Keys.Order().ToList());
    }

    /// <summary>The posts the result outbox keeps, as it sends them: the kept values with the local id filled in under its key.</summary>
    public static TheoryData<string, object?[], string> KeptPosts => new()
    {
        { "/League/FinishGame", new FinishGameForm("7", 1, true, false, 300, 18, "20_SI_0.0_13.0", "1_SI_0.0_13.0", 1, 42, Post.AppVerCode).ToForm(), FormKeys.GenerateId1 },
        { "/League/FinishGame", new FinishGameForm("peer", 0, false, true, 0, 0, "", "", 0, -1, Post.AppVerCode).ToForm(), FormKeys.GenerateId1 },
        { "/League/FinishTutorialGame", new FinishTutorialGameForm(1, true, 1, 412, 24, Post.AppVerCode).ToForm(), FormKeys.GenerateId },
    };

    /// <summary>
    /// The cases cover both id keys: a finished game carries the local id under GenerateId1, a
    /// finished tutorial game under GenerateId.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeptPosts))]
    public void A_kept_result_is_a_form_its_endpoint_takes(string path, object?[] form, string idKey)
    {
        // The array is flat, with keys at even positions and their values right after them, hence
        // the step of two.
        var fields = new List<(string, string)>();
        for (int i = 0; i < form.Length; i += 2)
        {
            // Keys and values go through the JSON controller's own text conversion, so numbers and
            // flags are checked as text, the way a form carries them. The value under the id key
            // is replaced by the test id.
            var key = Zel.Json.JsonController<Zel.Json.JsonBase>.Text(form[i]);
            fields.Add((key, key == idKey ? Id : Zel.Json.JsonController<Zel.Json.JsonBase>.Text(form[i + 1])));
        }
        // The id is only filled in where the form already has its key, so a form that lost that
        // key is caught here.
        Assert.Contains(fields, f => f.Item1 == idKey);
        AssertServiceTakes(path, fields);
    }

    /// <summary>
    /// The same opponent record is used with both statuses, so only the status can explain the
    /// different ids.
    /// </summary>
    [Fact]
    public void A_battle_result_names_its_opponent_by_the_recorded_user_id_or_the_live_peer()
    {
        using var host = ServiceTestHost.Start(FakeTransport.Always("{}"));
        var play = new PlayData(GameType.CountUp, true, true, "20_SI_0.0_13.0", "1_SI_0.0_13.0");
        var recorded = new MatchOpponent { userId = 77, enemyId = "peer", battleId = 5 };
        // With status Log the opponent is the recorded userId as text, "77". With status Network
        // it is enemyId, "peer".
        var log = BattleResult.Form(GameType.CountUp, play, 20, GameManager.GameStatus.Log, recorded);
        var live = BattleResult.Form(GameType.CountUp, play, 20, GameManager.GameStatus.Network, recorded);
        Assert.Equal(("77", "peer"), (log.OpponentId, live.OpponentId));
        // The expected values are one throw, game type 1 for CountUp, status 1 for Log, battle id
        // 5 from the record and the score of 20 passed in. The throw text is handed on unchanged.
        Assert.Equal((1, 1, 1, 5L, 20, "20_SI_0.0_13.0"), (log.TotalThrow, log.GameType, log.GameStatus, log.BattleId, log.TotalScore, log.PlayerThrowLog));
        // Without an opponent record the form can still be built, and its battle id is -1.
        Assert.Equal(-1L, BattleResult.Form(GameType.Game301, play, 0, GameManager.GameStatus.Log, null).BattleId);
    }
}
