using Oche.Engine.Live;
using Oche.Wire.Live;

namespace Oche.Server.Tests;

/// <summary>The hub obeys the account's hold: a device whose hold ended speaks for the account no more, on any instance.</summary>
public sealed class LiveHoldTests
{
    private const string Password = "Owner1234";

    [Theory, Store(Stores.Sqlite, "ChangePassword"), Store(Stores.Sqlite, "SignOutOthers"), Store(Stores.Postgres, "ChangePassword"), Store(Stores.Postgres, "SignOutOthers")]
    public Task A_signed_out_devices_hub_connection_ends_at_once_and_cannot_come_back(string store, string how) => SignedOut(store, 1, how);

    [RedisFact]
    public Task A_signed_out_device_on_another_instance_is_ended_over_redis() => SignedOut(Stores.Postgres, 2, "ChangePassword");

    private static async Task SignedOut(string store, int instances, string how)
    {
        await using var pool = await LivePool.StartAsync(instances, instances == 1 ? store : null);
        var (svcA, svcB) = (pool.Instances[0], pool.Instances[instances - 1]);
        // Owner A with an account; device B logged in to it, in a room as the account's player.
        var (a, regA) = await svcA.RegisterAsync();
        var account = "owner-" + Guid.NewGuid().ToString("N")[..8];
        svcA.Ok(await svcA.PostAsync("/Account/SignUp", ("generateId", a), ("name", account), ("password", Password)));
        var (b, _) = await svcB.RegisterAsync();
        svcB.Ok(await svcB.PostAsync("/Account/Login", ("generateId", b), ("name", account), ("password", Password)));
        var publicA = regA.GetProperty("user").GetProperty("publicId").GetString()!;
        await using var owner = new LivePool.Player(svcA, a, publicA);
        await using var device = new LivePool.Player(svcB, b, publicA);
        var room = await device.Transport.CreateAsync(new RoomRequest($"{publicA}&1&0", 2, true, "", 0));
        Assert.Equal(publicA, room.selfId);
        await owner.Transport.ListAsync(0, 10, "", true, 0);

        // Step: the owner changes the password, or signs the other devices out.
        if (how == "ChangePassword")
            svcA.Ok(await svcA.PostAsync("/Account/ChangePassword", ("generateId", a), ("name", account), ("password", Password), ("newPassword", "Changed123")));
        else
            svcA.Ok(await svcA.PostAsync("/Account/Login", ("generateId", a), ("name", account), ("password", Password), ("signOutOthers", "1")));

        // Step: the device's open connection ends at once, saying why; its room goes with it.
        var lost = await device.WaitForAsync<ConnectionLost>(_ => true, "the signed-out device's connection ends", seconds: 5);
        Assert.Equal("this device was signed out of the account", lost.reason);
        // The device closes on the hub's word; the hub hears that close a moment later and takes the room down.
        var listed = await owner.Transport.ListAsync(0, 10, "", true, 0);
        for (var i = 0; i < 20 && listed.Count > 0; i++)
        {
            await Task.Delay(100);
            listed = await owner.Transport.ListAsync(0, 10, "", true, 0);
        }
        Assert.Empty(listed);

        // Step: a new connection with the old credential is refused; the owner's own connection goes on.
        await using var again = new LivePool.Player(svcB, b, publicA);
        await Assert.ThrowsAnyAsync<Exception>(() => again.Transport.ListAsync(0, 10, "", true, 0));
        Assert.Equal(Microsoft.AspNetCore.SignalR.Client.HubConnectionState.Connected, owner.Transport.State);
    }
}
