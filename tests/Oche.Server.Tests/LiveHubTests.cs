using Oche.Wire.Live;
using Microsoft.AspNetCore.SignalR.Client;
using Oche.Engine.Live;

namespace Oche.Server.Tests;

/// <summary>Match-making and the relay of live battles, through the game's own SignalR transport.</summary>
public class LiveHubTests
{
    private static async Task<(LivePool pool, LivePool.Player host, LivePool.Player joiner, RoomEntry room)> RoomOfTwoAsync(int instances = 1)
    {
        var pool = await LivePool.StartAsync(instances);
        var a = await pool.PlayerAsync(0);
        var b = await pool.PlayerAsync(instances - 1);
        var created = await a.Transport.CreateAsync(new RoomRequest($"{a.PublicId}&1&0", 2, true, "", 12));
        var listed = await b.Transport.ListAsync(0, 10, "", true, 12);
        var room = await b.Transport.JoinAsync(Assert.Single(listed).networkId, "");
        Assert.Equal(created.networkId, room.networkId);
        await a.WaitForAsync<MemberJoined>(j => j.memberId == b.PublicId, "the host hears the joiner");
        return (pool, a, b, room);
    }

    [Fact]
    public Task Two_players_meet_and_every_message_is_stamped_with_its_sender() => Meet(1);

    [RedisFact]
    public Task Two_players_on_two_instances_meet_through_redis() => Meet(2);

    private static async Task Meet(int instances)
    {
        var (pool, a, b, room) = await RoomOfTwoAsync(instances);
        await using var _ = pool;

        // Step: the room as each sees it: public ids only, the creator hosts.
        Assert.Equal(b.PublicId, room.selfId);
        Assert.Equal(a.PublicId, room.hostId);
        Assert.Equal(new[] { a.PublicId, b.PublicId }.Order(), room.members.Order());
        Assert.DoesNotContain(room.members, m => m == a.GenerateId || m == b.GenerateId);

        // Step: member → host, host → everyone else, in order.
        for (int i = 0; i < 5; i++) await b.Transport.SendAsync(room.networkId, RelayTarget.Host, $"b{i}");
        await a.Transport.SendAsync(room.networkId, RelayTarget.All, "a0");
        await a.WaitForAsync<Relayed>(m => m.payload == "b4", "the joiner's last message");
        await b.WaitForAsync<Relayed>(m => m.payload == "a0", "the host's message");
        Assert.Equal(["b0", "b1", "b2", "b3", "b4"], a.Messages.Select(m => m.payload));
        Assert.All(a.Messages, m => Assert.Equal(b.PublicId, m.senderId));
        Assert.Equal(a.PublicId, Assert.Single(b.Messages).senderId);

        // Step: full rooms are neither listed nor joined.
        var c = await pool.PlayerAsync(0);
        Assert.Empty(await c.Transport.ListAsync(0, 10, "", true, 12));
        var full = await Assert.ThrowsAsync<LiveRefusedException>(() => c.Transport.JoinAsync(room.networkId, ""));
        Assert.Equal("room is full", full.Message);
    }

    [Fact]
    public Task A_member_that_drops_is_reported_at_once_and_a_host_that_drops_closes_the_room() => Drops(1);

    [RedisFact]
    public Task Drops_are_reported_across_instances_over_redis() => Drops(2);

    private static async Task Drops(int instances)
    {
        var (pool, a, b, room) = await RoomOfTwoAsync(instances);
        await using var _ = pool;

        // Step: the joiner's connection goes (its process killed): the host hears it, the room opens again.
        await b.Transport.DisposeAsync();
        await a.WaitForAsync<MemberLeft>(l => l.memberId == b.PublicId, "the host hears the joiner left", seconds: 3);
        var c = await pool.PlayerAsync(instances - 1);
        Assert.Single(await c.Transport.ListAsync(0, 10, "", true, 0));
        await c.Transport.JoinAsync(room.networkId, "");

        // Step: the host goes: the member hears it and the room is gone.
        await a.Transport.DisposeAsync();
        await c.WaitForAsync<MemberLeft>(l => l.memberId == a.PublicId, "the member hears the host left", seconds: 3);
        var d = await pool.PlayerAsync(0);
        Assert.Empty(await d.Transport.ListAsync(0, 10, "", false, 0));
        await Assert.ThrowsAsync<LiveRefusedException>(() => d.Transport.JoinAsync(room.networkId, ""));
    }

    [Fact]
    public Task A_member_who_left_hears_nothing_more_of_the_room() => LeftHearsNothing(1);

    [RedisFact]
    public Task A_member_who_left_on_another_instance_hears_nothing_more_of_the_room() => LeftHearsNothing(2);

    private static async Task LeftHearsNothing(int instances)
    {
        await using var pool = await LivePool.StartAsync(instances);
        var host = await pool.PlayerAsync(0);
        var b = await pool.PlayerAsync(instances - 1);
        var c = await pool.PlayerAsync(instances - 1);
        var room = await host.Transport.CreateAsync(new RoomRequest("three", 3, false, "", 0));
        await b.Transport.JoinAsync(room.networkId, "");
        await c.Transport.JoinAsync(room.networkId, "");
        await host.WaitForAsync<MemberJoined>(j => j.memberId == c.PublicId, "the host hears the third member");
        await host.Transport.SendAsync(room.networkId, RelayTarget.All, "before");
        await b.WaitForAsync<Relayed>(m => m.payload == "before", "a member hears the room while in it");

        // Step: b leaves; the others hear it go.
        await b.Transport.LeaveAsync();
        await c.WaitForAsync<MemberLeft>(l => l.memberId == b.PublicId, "the member who stays hears b left");
        var heard = b.events.ToArray();

        // Step: the room goes on: a message, a heartbeat, a newcomer. c, on b's instance, hears them all; b none.
        await host.Transport.SendAsync(room.networkId, RelayTarget.All, "after");
        await host.Transport.BeatAsync(room.networkId);
        var d = await pool.PlayerAsync(0);
        await d.Transport.JoinAsync(room.networkId, "");
        await c.WaitForAsync<Relayed>(m => m.payload == "after", "the member who stays hears the host");
        await c.WaitForAsync<Heartbeat>(h => h.senderId == host.PublicId, "the member who stays hears the host's heartbeat");
        await c.WaitForAsync<MemberJoined>(j => j.memberId == d.PublicId, "the member who stays hears the newcomer");
        Assert.Equal(heard, b.events.ToArray());
        Assert.DoesNotContain(b.events, e => e is MemberLeft l && l.memberId == b.PublicId);
    }

    public static TheoryData<string> BadCredentials => new() { "missing", "malformed", "unknown" };

    [Theory]
    [MemberData(nameof(BadCredentials))]
    public async Task A_connection_without_a_known_generate_id_is_refused(string kind)
    {
        await using var pool = await LivePool.StartAsync();
        var url = pool.Instances[0].Host.BaseAddress.ToString().TrimEnd('/') + SignalRLiveTransport.HubPath;
        await using var hub = new HubConnectionBuilder().WithUrl(url, o =>
        {
            if (kind == "malformed") o.Headers[SignalRLiveTransport.CredentialHeader] = "'; DROP TABLE users; --";
            if (kind == "unknown") o.Headers[SignalRLiveTransport.CredentialHeader] = new string('A', 43);
        }).Build();
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => hub.StartAsync());
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, e.StatusCode);
    }

    [Fact]
    public async Task Forged_stray_oversized_and_flooding_messages_are_refused_and_the_room_carries_on()
    {
        var (pool, a, b, room) = await RoomOfTwoAsync();
        await using var _ = pool;
        var outsider = await pool.PlayerAsync();
        await outsider.Transport.CreateAsync(new RoomRequest("other", 2, false, "", 0));

        // Step: a member cannot speak to the whole room as if it were the host, nor pass as another.
        var forged = await Assert.ThrowsAsync<LiveRefusedException>(() => b.Transport.SendAsync(room.networkId, RelayTarget.All, "[\"sync\",\"x\"]"));
        Assert.Equal("only the host speaks to the room", forged.Message);
        await b.Transport.SendAsync(room.networkId, RelayTarget.Host, $"from {a.PublicId}");

        // Step: a message to a room one is not in.
        var stray = await Assert.ThrowsAsync<LiveRefusedException>(() => outsider.Transport.SendAsync(room.networkId, RelayTarget.Host, "hi"));
        Assert.Equal("not in that room", stray.Message);

        // Step: a message over the size bound, and one over the wire's limit (that connection is closed).
        var big = await Assert.ThrowsAsync<LiveRefusedException>(() => b.Transport.SendAsync(room.networkId, RelayTarget.Host, new string('x', 3000)));
        Assert.Equal("message too large", big.Message);
        await Assert.ThrowsAnyAsync<Exception>(() => outsider.Transport.SendAsync(room.networkId, RelayTarget.Host, new string('x', 20_000)));
        await outsider.WaitForAsync<ConnectionLost>(_ => true, "the oversized sender is cut off");

        // Step: a flood: what goes over the rate is refused, what got through arrives once and in order.
        int accepted = 0, refused = 0;
        for (int i = 0; i < 150; i++)
        {
            try { await b.Transport.SendAsync(room.networkId, RelayTarget.Host, $"flood{i}"); accepted++; }
            catch (LiveRefusedException e) { Assert.Equal("too many messages", e.Message); refused++; }
        }
        Assert.True(refused > 0 && accepted >= 30, $"accepted {accepted}, refused {refused}");

        // Step: the room is unharmed: both still in it, messages still flow both ways.
        await Task.Delay(1100);
        await b.Transport.SendAsync(room.networkId, RelayTarget.Host, "after");
        await a.Transport.SendAsync(room.networkId, RelayTarget.All, "still here");
        await a.WaitForAsync<Relayed>(m => m.payload == "after", "the joiner's message after the flood");
        await b.WaitForAsync<Relayed>(m => m.payload == "still here", "the host's message after the flood");
        var got = a.Messages.Select(m => m.payload).ToList();
        Assert.Equal($"from {a.PublicId}", got[0]);
        Assert.All(a.Messages, m => Assert.Equal(b.PublicId, m.senderId));
        Assert.Equal(Enumerable.Range(0, 150).Select(i => $"flood{i}").Where(got.Contains), got.Where(p => p.StartsWith("flood")));
        Assert.Equal(accepted, got.Count(p => p.StartsWith("flood")));
        Assert.DoesNotContain(b.Messages, m => m.senderId != a.PublicId);
        Assert.Empty(a.events.OfType<MemberLeft>());
    }
}

/// <summary>
/// A test of several instances: they share the Redis of OCHE_TEST_REDIS (.ci/redis.sh starts one) and the
/// PostgreSQL of OCHE_TEST_PG. Skipped with a message without them, except under CI=true, where it runs and fails.
/// </summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if ((LivePool.RedisAddress == null || Stores.PostgresConnectionString == null) && !Stores.InCi)
            Skip = "needs a Redis and a PostgreSQL: eval \"$(.ci/redis.sh)\" and eval \"$(.ci/postgres.sh)\" export OCHE_TEST_REDIS and OCHE_TEST_PG";
    }
}
