using Oche.Engine.Live;
using Oche.Wire.Live;

namespace Oche.Server.Tests;

/// <summary>The hub bounds what one user or one address may hold: connections, room creations a minute, open rooms.</summary>
public sealed class LiveBoundsTests
{
    private static async Task<(string GenerateId, string PublicId)> UserAsync(Service svc)
    {
        var (id, answer) = await svc.RegisterAsync();
        return (id, answer.GetProperty("user").GetProperty("publicId").GetString()!);
    }

    private static async Task<bool> ConnectsAsync(LivePool.Player p)
    {
        try
        {
            await p.Transport.ListAsync(0, 1, "", true, 0);
            // A refused connection is closed by the hub right after it opened.
            await Task.Delay(200);
            return !p.events.OfType<ConnectionLost>().Any();
        }
        catch (Exception e) when (e is LiveRefusedException or InvalidOperationException or TaskCanceledException or Microsoft.AspNetCore.SignalR.HubException) { return false; }
    }

    [Theory, InlineData(1), InlineData(2)]
    public async Task One_user_holds_at_most_its_connections_and_rooms_on_every_instance(int instances)
    {
        if (instances > 1 && LivePool.RedisAddress is null && !Stores.InCi) return;
        await using var pool = await LivePool.StartAsync(instances);
        var svc = pool.Instances[0];
        var limits = svc.Options.Limits;
        var (id, publicId) = await UserAsync(svc);
        var devices = new List<LivePool.Player>();
        try
        {
            // Step: the user's connections, spread over the instances, up to the bound; one more is ended with the reason.
            for (var i = 0; i < limits.LiveConnectionsPerUser; i++)
            {
                devices.Add(new LivePool.Player(pool.Instances[i % instances], id, publicId));
                Assert.True(await ConnectsAsync(devices[^1]), $"connection {i + 1}");
            }
            var extra = new LivePool.Player(pool.Instances[^1], id, publicId);
            devices.Add(extra);
            Assert.False(await ConnectsAsync(extra));
            Assert.Equal("too many live connections for this player", (await extra.WaitForAsync<ConnectionLost>(_ => true, "the extra connection ends")).reason);

            // Step: open rooms at once: two of its connections may each hold one, a third may not.
            await devices[0].Transport.CreateAsync(new RoomRequest($"{publicId}&1&0", 2, true, "", 0));
            await devices[1].Transport.CreateAsync(new RoomRequest($"{publicId}&1&0", 2, true, "", 0));
            var open = await Assert.ThrowsAsync<LiveRefusedException>(() => devices[2].Transport.CreateAsync(new RoomRequest($"{publicId}&1&0", 2, true, "", 0)));
            Assert.Equal("too many open rooms for this player", open.Message);

            // Step: rooms opened one after the other count against the minute's bound; a minute later it is open again.
            for (var i = 2; i < limits.LiveRoomsPerMinutePerUser; i++) await devices[0].Transport.CreateAsync(new RoomRequest($"{publicId}&1&0", 2, true, "", 0));
            var fast = await Assert.ThrowsAsync<LiveRefusedException>(() => devices[0].Transport.CreateAsync(new RoomRequest($"{publicId}&1&0", 2, true, "", 0)));
            Assert.Equal("too many rooms opened in a minute; try again shortly", fast.Message);
            svc.Clock.Now += TimeSpan.FromSeconds(61);
            await devices[0].Transport.CreateAsync(new RoomRequest($"{publicId}&1&0", 2, true, "", 0));

            // Step: a connection that goes gives its place back.
            await devices[3].Transport.DisposeAsync();
            await Task.Delay(300);
            var again = new LivePool.Player(pool.Instances[^1], id, publicId);
            devices.Add(again);
            Assert.True(await ConnectsAsync(again));
        }
        finally
        {
            foreach (var d in devices) await d.DisposeAsync();
        }
    }

    [Fact]
    public async Task One_address_holds_at_most_its_connections()
    {
        await using var pool = await LivePool.StartAsync(limits: new ServiceLimits { LiveConnectionsPerAddress = 3 });
        var svc = pool.Instances[0];
        var devices = new List<LivePool.Player>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                var (id, publicId) = await UserAsync(svc);
                devices.Add(new LivePool.Player(svc, id, publicId));
                Assert.Equal(i < 3, await ConnectsAsync(devices[^1]));
            }
            Assert.Equal("too many live connections from this address", (await devices[^1].WaitForAsync<ConnectionLost>(_ => true, "the fourth connection ends")).reason);
        }
        finally
        {
            foreach (var d in devices) await d.DisposeAsync();
        }
    }
}
