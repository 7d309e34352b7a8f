/*
 * Drives the networking layer with devices that live in one process and talk through an in-memory
 * relay, so rooms, commands, fields, calls and lost connections are tested without a real service.
 * Meet brings a host "AAA" and a joiner "BBB" into one room, stepping both with Both because
 * requests and messages need frames on the two sides to land. The nested player and manager
 * classes only write down what reaches them, and the tests compare those lists, order included.
 * The listing test leaves the engine out and speaks to relay connections directly.
 */
using Oche.Wire.Live;
using Oche.Engine.Live;
using Oche.Engine.Testing;

namespace Oche.Engine.Tests.Live;

public class NetworkLayerTests
{
    /// <summary>A player object that says things: a command sets "said" on the host, a call "bye" goes to every device.</summary>
    private sealed class Talker : NetworkBehaviour
    {
        /// <summary>
        /// Entries are "field=value" in order of arrival, so a repeated value shows up as a
        /// repeated entry and a lost or doubled update changes the list.
        /// </summary>
        public readonly List<string> heard = new();
        public readonly List<string> calls = new();
        public bool started;
        public void Say(string text) => SendCommand("Say", text);
        public void Bye() => SendRpc("Bye");
        /// <summary>
        /// Skips the command and writes the field on the calling device, which lets a test try a
        /// write from a client, where it must have no effect.
        /// </summary>
        public void SetDirect(string text) => SetField("said", text);
        protected override void OnStartLocalPlayer() => started = true;
        protected override void OnServerCommand(string name, IReadOnlyList<string> args) { if (name == "Say") SetField("said", args[0]); }
        protected override void OnFieldChanged(string field, string value) => heard.Add($"{field}={value}");
        protected override void OnClientRpc(string name, IReadOnlyList<string> args) => calls.Add(name);
    }

    /// <summary>
    /// Logs callbacks in the order they come. The created and joined overrides pass on to the base
    /// after logging; the others only record.
    /// </summary>
    private sealed class Manager : NetworkManager
    {
        public readonly List<string> events = new();
        /// <summary>
        /// Stays null until a list answer has come, so callers must run frames between ListMatches
        /// and reading it.
        /// </summary>
        public List<RoomSnapshot>? listed;
        public override void OnMatchList(bool success, string info, List<RoomSnapshot> list) { events.Add($"list:{success}"); listed = list; }
        public override void OnMatchCreate(bool success, string info, RoomEntry? m) { events.Add($"created:{success}"); base.OnMatchCreate(success, info, m); }
        public override void OnMatchJoined(bool success, string info, RoomEntry? m) { events.Add($"joined:{success}:{info}"); base.OnMatchJoined(success, info, m); }
        public override void OnStopHost() => events.Add("stop-host");
        public override void OnStopClient() => events.Add("stop-client");
        public override void OnServerDisconnect(string id) => events.Add($"lost-client:{id}");
        public override void OnClientDisconnect(string id) => events.Add($"lost-host:{id}");
    }

    private sealed class Device : IDisposable
    {
        public readonly TestHost host;
        public readonly Manager manager;
        /// <summary>
        /// The connection the factory made last, null before the factory has run. Tests use it to
        /// cut one device off while the relay goes on.
        /// </summary>
        public InMemoryLiveTransport? transport;

        public Device(InMemoryLiveRelay relay, string id)
        {
            host = TestHost.Start();
            // Two devices share the process, so this one's engine host is made current before its
            // game object is created.
            host.EngineHost.MakeCurrent();
            var go = new GameObject("Net");
            manager = go.AddComponent<Manager>();
            // Both factories are set before StartMatchMaker. This one also keeps the connection it
            // hands out, for Drop later.
            manager.transportFactory = () => transport = relay.Connect(id);
            manager.playerFactory = g => g.AddComponent<Talker>();
            manager.StartMatchMaker();
        }

        /// <summary>
        /// Single makes this a check too: it throws if the device has no object for that member, or
        /// has two.
        /// </summary>
        public Talker Player(string id) => (Talker)manager.players.Single(p => p.ownerId == id);
        public void Frames(int n = 1) => host.Frames(n);
        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// Steps the devices in turn, a before b: 3 frames run a, b, a, b, a, b.
    /// </summary>
    private static void Both(Device a, Device b, int frames = 2)
    {
        for (int i = 0; i < frames; i++) { a.Frames(); b.Frames(); }
    }

    /// <summary>
    /// The order matters: the room must exist before b lists, and b needs the list for the network
    /// id it joins by. The caller owns both devices and must dispose them.
    /// </summary>
    private static (Device a, Device b) Meet(InMemoryLiveRelay relay)
    {
        var a = new Device(relay, "AAA");
        var b = new Device(relay, "BBB");
        a.manager.matchMaker!.CreateMatch("AAA&0&1", 2, true, "", "", "", 7, 0);
        Both(a, b);
        b.manager.matchMaker!.ListMatches(0, 10, "", true, 7, 0);
        Both(a, b);
        b.manager.matchMaker!.JoinMatch(b.manager.listed!.Single().networkId, "", "", "", 0, 0);
        Both(a, b, 3);
        return (a, b);
    }

    [Fact]
    public void Two_devices_meet_and_the_host_carries_every_command_field_and_call()
    {
        var relay = new InMemoryLiveRelay();
        var (a, b) = Meet(relay);
        using var _a = a; using var _b = b;

        // Step: roles, one object per member on each device, ready flags.
        Assert.Equal(["created:True"], a.manager.events);
        Assert.Equal(["list:True", "joined:True:"], b.manager.events);
        Assert.True(a.manager.IsHost);
        Assert.False(b.manager.IsHost);
        Assert.True(b.manager.IsClientActive && b.manager.IsClientReady);
        Assert.Equal(2, a.manager.players.Count);
        Assert.Equal(2, b.manager.players.Count);
        Assert.True(a.Player("AAA").isLocalPlayer && b.Player("BBB").isLocalPlayer);
        Assert.False(a.Player("BBB").isLocalPlayer);
        Assert.True(a.Player("AAA").started && b.Player("BBB").started);
        Assert.True(a.manager.AllConnectionsReady());
        Assert.True(b.manager.AllConnectionsReady());

        // Step: the joiner's command reaches the host, whose field lands on both devices, the same text twice too.
        b.Player("BBB").Say("x");
        b.Player("BBB").Say("x");
        b.Player("BBB").Say("y");
        Both(a, b);
        // Three entries for three commands: setting "x" over "x" still counts as a change and is
        // sent on, not swallowed as equal.
        Assert.Equal(["said=x", "said=x", "said=y"], a.Player("BBB").heard);
        Assert.Equal(["said=x", "said=x", "said=y"], b.Player("BBB").heard);

        // Step: the host's own command takes effect at once on the host and reaches the joiner.
        a.Player("AAA").Say("h");
        // Checked before any frame runs, which is what proves the host's own command does not wait
        // for the relay.
        Assert.Equal(["said=h"], a.Player("AAA").heard);
        Both(a, b);
        Assert.Equal(["said=h"], b.Player("AAA").heard);

        // Step: a call from the host reaches every device.
        a.Player("BBB").Bye();
        Both(a, b);
        Assert.Equal(["Bye"], a.Player("BBB").calls);
        Assert.Equal(["Bye"], b.Player("BBB").calls);

        // Step: wrong roles are dropped: a command from the peer's copy, a field set on a client.
        b.Player("AAA").Say("forged");
        b.Player("AAA").SetDirect("forged");
        Both(a, b);
        // Both lists still hold just the earlier "h", so the forged text changed neither the
        // host's copy nor the client's own.
        Assert.Equal(["said=h"], a.Player("AAA").heard);
        Assert.Equal(["said=h"], b.Player("AAA").heard);
    }

    [Fact]
    public void A_joiner_catches_up_on_fields_set_before_it_came()
    {
        var relay = new InMemoryLiveRelay();
        using var a = new Device(relay, "AAA");
        using var b = new Device(relay, "BBB");
        a.manager.matchMaker!.CreateMatch("r", 2, true, "", "", "", 0, 0);
        Both(a, b);
        a.Player("AAA").Say("early");
        b.manager.matchMaker!.ListMatches(0, 10, "", true, 0, 0);
        Both(a, b);
        b.manager.matchMaker!.JoinMatch(b.manager.listed!.Single().networkId, "", "", "", 0, 0);
        Both(a, b, 3);
        Assert.Equal("early", b.Player("AAA").GetField("said"));
        // The earlier value comes through the ordinary change callback, and once only, so a late
        // joiner needs no separate path to read it.
        Assert.Equal(["said=early"], b.Player("AAA").heard);
    }

    [Theory]
    [InlineData("joiner drops")]
    [InlineData("host drops")]
    [InlineData("service stops")]
    public void A_lost_peer_or_service_is_reported_at_once(string fault)
    {
        var relay = new InMemoryLiveRelay();
        var (a, b) = Meet(relay);
        using var _a = a; using var _b = b;
        // Drops the entries from meeting, so the lists compared below hold only what the fault
        // caused.
        a.manager.events.Clear(); b.manager.events.Clear();

        if (fault == "joiner drops") b.transport!.Drop();
        else if (fault == "host drops") a.transport!.Drop();
        else relay.GoDown();
        // A single frame on each device is the whole allowance; a loss noticed only after a
        // timeout would fail here.
        Both(a, b, 1);

        if (fault == "joiner drops")
        {
            Assert.Equal(["lost-client:BBB"], a.manager.events);
            Assert.Single(a.manager.players);
            Assert.True(a.manager.IsHost);
        }
        if (fault == "host drops")
        {
            Assert.Equal(["lost-host:AAA", "stop-client"], b.manager.events);
            Assert.False(b.manager.isNetworkActive);
            Assert.Empty(b.manager.players);
        }
        if (fault == "service stops")
        {
            // The host is a client of its own room as well, so it reports losing host AAA and then
            // stops in both roles.
            Assert.Equal(["lost-host:AAA", "stop-host", "stop-client"], a.manager.events);
            Assert.Equal(["lost-host:AAA", "stop-client"], b.manager.events);
            Assert.Null(a.manager.matchMaker);
        }
        // A room outlives its joiner but not its host or the service: the count must be 1 after
        // "joiner drops" and 0 otherwise.
        Assert.Equal(0, relay.RoomCount + (fault == "joiner drops" ? -1 : 0));
    }

    [Fact]
    public async Task Listing_pages_show_open_rooms_nearest_the_skill_first()
    {
        var relay = new InMemoryLiveRelay();
        var hosts = Enumerable.Range(0, 12).Select(i => relay.Connect($"H{i}")).ToList();
        // Skills run 0, 10, ... 110. Room 10 has a password and room 11 is not advertised, so ten
        // rooms are open to a filtered list.
        for (int i = 0; i < 12; i++) await hosts[i].CreateAsync(new RoomRequest($"room{i}", 2, advertise: i != 11, i == 10 ? "pw" : "", skill: i * 10));
        var full = relay.Connect("F");
        // Asks while room0 still has a free place; this list supplies its id for the join that
        // fills it and for the refused one at the end.
        var first = await relay.Connect("X").ListAsync(0, 10, "", true, 35);
        await full.JoinAsync(first.Single(r => r.name == "room0").networkId, "");

        // Distances from 35: room3 and room4 are 5 away, room2 and room5 15, room1 and room6 25.
        // On a tie the lower skill comes first here.
        var page0 = await relay.Connect("Y").ListAsync(0, 10, "", true, 35);
        // Not listed: the private room (10), the hidden one (11), the full one (0).
        Assert.Equal(["room3", "room4", "room2", "room5", "room1", "room6", "room7", "room8", "room9"], page0.Select(r => r.name));
        // The nine rooms left fit on page 0 of size 10, so page 1 is empty rather than an error.
        Assert.Empty(await relay.Connect("Z").ListAsync(1, 10, "", true, 35));
        Assert.Equal(3, (await relay.Connect("W").ListAsync(0, 3, "", false, 95)).Count);
        var ex = await Assert.ThrowsAsync<LiveRefusedException>(() => relay.Connect("V").JoinAsync(first.Single(r => r.name == "room0").networkId, ""));
        Assert.Contains("full", ex.Message);
    }

    /// <summary>Runs both devices frame by frame until <paramref name="done"/>, for at most <paramref name="seconds"/> of wall time (retries wait in real time).</summary>
    private static void Until(Device a, Device b, Func<bool> done, string what, int seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            // Looked at only after the condition has failed, so a condition that comes true late
            // still passes.
            if (DateTime.UtcNow > deadline) throw new TimeoutException("not within " + seconds + " s: " + what);
            Both(a, b, 1);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_relay_that_stops_delivering_is_noticed_on_both_devices_and_what_was_sent_meanwhile_arrives_in_order_when_it_returns()
    {
        var relay = new InMemoryLiveRelay();
        var (a, b) = Meet(relay);
        // With using var, _ is a real variable and not a discard, hence the second name __ for the
        // other device.
        using var _ = a;
        using var __ = b;

        // Step: while heartbeats come through, a quiet room is not a quiet relay.
        Both(a, b, 60 * 6);
        // Nobody speaks for 360 frames, yet neither side may call the relay quiet.
        Assert.False(a.manager.RelayQuiet || b.manager.RelayQuiet);

        // Step: the relay stops passing messages on; the joiner says something meanwhile.
        relay.Stall();
        b.Player("BBB").Say("during");
        Until(a, b, () => a.manager.RelayQuiet && b.manager.RelayQuiet, "both devices notice the quiet relay");
        Assert.InRange(a.manager.QuietFor, 0, 1);
        Assert.DoesNotContain("said=during", a.Player("BBB").heard);

        // Step: it comes back: the held message goes first, then the next one, and both hear the room again.
        relay.Resume();
        b.Player("BBB").Say("after");
        // The joiner hears "after" only once its command has reached the host and the field has
        // come back, so the host's list is complete by then as well.
        Until(a, b, () => !a.manager.RelayQuiet && !b.manager.RelayQuiet && b.Player("BBB").heard.Contains("said=after"), "both resume");
        Assert.Equal(["said=during", "said=after"], a.Player("BBB").heard.Where(h => h.StartsWith("said=", StringComparison.Ordinal)));
        Assert.Equal(["said=during", "said=after"], b.Player("BBB").heard.Where(h => h.StartsWith("said=", StringComparison.Ordinal)));
    }
}
