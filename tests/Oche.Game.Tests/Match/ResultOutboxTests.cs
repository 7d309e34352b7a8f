/*
 * Checks that a result post survives until the service answers it. ResultOutbox keeps its entries
 * in PlayerPrefs under PendingKey, and a running host sends them through a fake transport that
 * refuses or answers as the test wants. Hosts started on the same directory share the stored
 * preferences, which is how a restart is played out. The last class checks that a finished match
 * has its own record on disk while the host still runs.
 */
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Tests.Service;
using Zel;

namespace Oche.Game.Tests.MatchPlay;

/// <summary>Result posts kept on disk until the service answers: back-off while running, again at the next start.</summary>
public sealed class ResultOutboxTests : IDisposable
{
    /// <summary>
    /// The 1000 coins are the mark the tests look for in SaveData to see that this answer reached
    /// the league record.
    /// </summary>
    private const string Answer = "{\"eof\":true,\"error\":\"\",\"rank\":2,\"coin\":1000,\"userLeague\":{\"trophy\":30}}";
    /// <summary>
    /// xUnit makes a new instance for each test, so tests never share a directory, while two hosts
    /// inside one test do.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "oche-outbox-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A directory that is missing or still in use raises an IOException, which must not fail a
        // test that has already passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Refuses the first <paramref name="refusals"/> result posts as a dead connection does, then answers; notes when each came.</summary>
    private static FakeTransport Service(int refusals, List<double> times, Func<double> now)
        => new(r =>
        {
            // Other requests get a plain answer and are left out of the times, so the counts below
            // cover result posts only.
            if (!r.Url.EndsWith("/League/FinishTutorialGame", StringComparison.Ordinal)) return new HttpTransportResponse(200, "{\"eof\":true,\"error\":\"\"}");
            lock (times)
            {
                // The time is noted before the refusal, so refused tries count too: with 3
                // refusals, posts 1 to 3 throw and the fourth is answered.
                times.Add(now());
                if (times.Count <= refusals) throw new HttpRequestException("Connection refused");
            }
            return new HttpTransportResponse(200, Answer);
        });

    private static string Keep()
    {
        // The third argument names the field that takes the player's id. Its value is left blank
        // here because the id is filled in only when the post is sent.
        var id = ResultOutbox.Add("League", "FinishTutorialGame", "generate_id",
            "generate_id", "", "game_type", 1, "win_player", 1, "total_score", 321);
        PlayerPrefs.Save();
        return id;
    }

    [Fact]
    public void A_post_without_an_answer_is_sent_again_with_growing_waits_until_answered_then_dropped()
    {
        var times = new List<double>();
        // The transport must exist before the host does, yet it reads the host's clock. The lambda
        // goes through this variable, which is set before Keep adds the first post.
        TestHost? hostRef = null;
        var transport = Service(3, times, () => hostRef!.EngineHost.Clock.RealTimeSinceStartup);
        using var host = ServiceTestHost.Start(transport, _dir);
        hostRef = host;
        PlayerPrefs.SetString(User.GenerateIdKey, "device-id-0123456789abcdef");
        Keep();

        host.Settle(() => ResultOutbox.Pending.Count == 0, "the post answered", 60 * 30);
        Assert.Equal(4, times.Count);
        // Pairs each time with the one after it, so four posts give three waits. Rounding absorbs
        // the frame or so by which a send can miss its exact second.
        var waits = times.Zip(times.Skip(1), (a, b) => b - a).ToArray();
        Assert.Equal(new[] { 2.0, 4.0, 8.0 }, waits.Select(w => Math.Round(w)).ToArray());
        // The id is filled in when sending; the kept fields follow in their order.
        Assert.Equal(new[] { ("generate_id", "device-id-0123456789abcdef"), ("game_type", "1"), ("win_player", "1"), ("total_score", "321") },
                     FakeTransport.Fields(transport.Last));
        // With no screen waiting, the answer still reaches the league record, and nothing is kept or sent any more.
        Assert.Equal(1000, SaveData.UserLeagueJson?.coin);
        Assert.False(PlayerPrefs.HasKey(ResultOutbox.PendingKey));
        // Two minutes is far beyond the 16 seconds that would come next if the doubling went on,
        // so a post still queued would show up.
        host.Seconds(120);
        Assert.Equal(4, times.Count);
    }

    [Fact]
    public void A_post_kept_by_a_run_that_ended_goes_out_at_the_next_start_and_waits_for_an_id()
    {
        var times = new List<double>();
        // This service would refuse every result post, but it would note the time first, so an
        // empty list proves that none was even tried.
        using (var first = ServiceTestHost.Start(Service(int.MaxValue, times, () => 0), _dir))
        {
            Keep();
            first.Seconds(10);
            // No id yet: nothing can be sent, the post stays.
            Assert.Empty(times);
        }
        // The first host is disposed by now, so the entry is read from what it left on disk.
        Assert.Contains(ResultOutbox.PendingKey, File.ReadAllText(Path.Combine(_dir, PlayerPrefsStore.FileName)));

        using var second = ServiceTestHost.Start(Service(0, times, () => 0), _dir);
        // Install takes up the stored entry; the post is pending before this host has run a frame.
        ResultOutbox.Install(second.EngineHost);
        Assert.Single(ResultOutbox.Pending);
        second.Frames(30);
        Assert.Empty(times);
        // Storing the id is all it takes to release the waiting post; nothing is added or
        // installed again.
        PlayerPrefs.SetString(User.GenerateIdKey, "device-id-0123456789abcdef");
        second.Settle(() => ResultOutbox.Pending.Count == 0, "the kept post answered");
        Assert.Single(times);
        Assert.DoesNotContain(ResultOutbox.PendingKey, File.ReadAllText(Path.Combine(_dir, PlayerPrefsStore.FileName)));
    }

    [Fact]
    public void A_tutorial_result_kept_by_the_build_before_the_typed_forms_is_sent_as_this_build_keeps_it()
    {
        // The entry as that build left it in the stored preferences, written from its literal keys.
        const string kept = """
            [{"id":"5c0f3e0d9a3b4c1e8f2a6b7c8d9e0f1a","family":"League","action":"FinishTutorialGame","idKey":"generate_id",
              "keys":["generate_id","game_type","win_player","first_player","total_score","total_throw","app_ver"],
              "values":["","1","1","1","412","24","10"],"tries":2}]
            """;
        var times = new List<double>();
        var transport = Service(0, times, () => 0);
        using var host = ServiceTestHost.Start(transport, _dir);
        // The stored text has to be in place before Install, which picks up the entries it finds
        // there.
        PlayerPrefs.SetString(ResultOutbox.PendingKey, kept);
        PlayerPrefs.SetString(User.GenerateIdKey, "device-id-0123456789abcdef");
        ResultOutbox.Install(host.EngineHost);
        host.Settle(() => ResultOutbox.Pending.Count == 0, "the kept post answered");

        var form = new Oche.Wire.FinishTutorialGameForm(1, true, 1, 412, 24, Oche.Game.Service.Post.AppVerCode).ToForm();
        // The form is a flat list of key, value, key, value, so chunks of two give the pairs. The
        // id is put in as the outbox does when sending, and the other values become text to match
        // the sent fields.
        var expected = form.Chunk(2).Select(p => ((string)p[0]!, p[0] is "generate_id" ? "device-id-0123456789abcdef" : Zel.Json.JsonController<Zel.Json.JsonBase>.Text(p[1]))).ToList();
        Assert.Single(times);
        Assert.Equal(expected, FakeTransport.Fields(transport.Last));
        Assert.Equal(1000, SaveData.UserLeagueJson?.coin);
    }

    [Fact]
    public void A_post_the_service_refuses_is_not_sent_again()
    {
        // The answer arrives with status 200 and an error text. That counts as an answer, unlike a
        // lost connection, so the entry is dropped instead of waiting for another try.
        var transport = new FakeTransport(_ => new HttpTransportResponse(200, "{\"eof\":true,\"error\":\"unknown user\"}"));
        using var host = ServiceTestHost.Start(transport, _dir);
        PlayerPrefs.SetString(User.GenerateIdKey, "device-id-0123456789abcdef");
        Keep();
        host.Settle(() => ResultOutbox.Pending.Count == 0, "the refused post dropped");
        // The first repeat would come after about 2 seconds, so 30 leave ample room for one to
        // appear.
        host.Seconds(30);
        Assert.Single(transport.Requests);
        Assert.True(host.EngineHost.Log.Contains("refused the FinishTutorialGame result", LogLevel.Error));
    }
}

/// <summary>What a match stores at its end is on disk at once, not only when the game quits.</summary>
public class MatchEndFlushTests
{
    [Theory]
    [InlineData("training-1", SaveData.TrainingLogKey + "1")]
    [InlineData("battle-log", SaveData.PlayAllDataKey)]
    public void The_end_of_a_match_writes_its_record_to_disk(string match, string key)
    {
        using var host = MatchHost.Start(GameManager.GameMode.Training, 1, autoplay: true, skill: 0.9f, more: _ => MatchLaunch.Apply(match));
        var gm = host.Manager();
        var table = Path.Combine(host.DataDir, PlayerPrefsStore.FileName);
        host.RunUntil(() => gm.isFinish, "the match ends", 60 * 60 * 10);
        // One more frame lets the end of the match finish its work. The file is then read with the
        // host still open, so a save made on quitting cannot satisfy the check.
        host.Frame();
        Assert.True(File.Exists(table) && File.ReadAllText(table).Contains(key), $"{key} is not on disk after the match");
    }
}
