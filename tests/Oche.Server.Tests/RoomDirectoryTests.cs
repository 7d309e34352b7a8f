/*
 * Applies 400 random changes to a room directory and repeats each accepted one on a small model,
 * then compares the directory's pages with those Rooms.Page computes from the model. The theory
 * runs once per DirectoryRow, and MakeAsync turns the row's kind into a directory with whatever
 * must be disposed after it. In each step the directory is called first and the model follows its
 * answer, so the two stay in step only if both are changed together.
 */
using System.Reflection;
using Oche.Server.Live;
using StackExchange.Redis;
using Xunit.Sdk;

namespace Oche.Server.Tests;

/// <summary>
/// The room directory's listing pages, read from its index, against the plain rule (nearest skill
/// first, older first among equals, a user's newest advertised room only), in memory and in Redis,
/// after a run of creations, joins and departures.
/// </summary>
public sealed class RoomDirectoryTests
{
    /// <summary>
    /// Constants because attribute arguments must be known at compile time; MakeAsync and
    /// DirectoryRowAttribute branch on the same words.
    /// </summary>
    public const string Memory = "memory", Redis = "redis";

    /// <summary>What the directory should hold: every live room and the members' connections.</summary>
    private sealed class Model
    {
        public readonly Dictionary<string, Room> Rooms = new();
        public readonly Dictionary<string, List<string>> Members = new();
        /// <summary>
        /// Host public id to its latest advertised room. An unadvertised room leaves the entry
        /// alone, and closing the newest room removes it, so an older room still open does not
        /// return to the listing.
        /// </summary>
        public readonly Dictionary<string, string> Newest = new();

        /// <summary>
        /// Evaluated anew at each use. A room of size 2 with two members drops out and comes back
        /// when the guest leaves.
        /// </summary>
        public IEnumerable<Room> Listed => Rooms.Values.Where(r => Newest.GetValueOrDefault(r.HostPublicId) == r.Id && Members[r.Id].Count < r.Size);
    }

    [Theory, DirectoryRow(Memory), DirectoryRow(Redis)]
    public async Task Pages_read_from_the_index_follow_the_listing_rule(string kind)
    {
        await using var made = await MakeAsync(kind);
        var directory = made.Directory;
        var random = new Random(2701);
        var model = new Model();
        var users = Enumerable.Range(0, 30).Select(i => $"user{i}").ToArray();
        var connection = 0;

        // Step: 400 changes: rooms opened (some private, some unlisted, some users twice), joined and left.
        for (var step = 0; step < 400; step++)
        {
            // Rolls 0 to 4 open a room, 5 to 7 join, 8 and 9 leave; with no room open it must
            // create, as the other branches pick an existing one.
            var roll = random.Next(10);
            if (roll < 5 || model.Rooms.Count == 0)
            {
                var host = users[random.Next(users.Length)];
                var advertise = random.Next(8) > 0;
                // The upper bounds are exclusive, so sizes are 2 or 3 and the skill runs from -30
                // to 112. Tens plus 0 to 2 make equal and equally distant skills likely, which
                // exercises the older-first rule.
                var room = new Room(Guid.NewGuid().ToString("N"), random.Next(4) == 0 ? $"named {random.Next(5)}" : "plain", random.Next(2, 4), advertise,
                    random.Next(5) == 0 ? Rooms.HashPassword("pw") : "", random.Next(-3, 12) * 10 + random.Next(3), host, $"c{connection++}",
                    await directory.NextOrderAsync(default), 1);
                await directory.CreateAsync(room, default);
                model.Rooms[room.Id] = room;
                model.Members[room.Id] = [room.HostConnection];
                if (advertise) model.Newest[host] = room.Id;
            }
            else if (roll < 8)
            {
                var room = model.Rooms.Values.ElementAt(random.Next(model.Rooms.Count));
                var joined = await directory.JoinAsync(room.Id, $"c{connection}", users[random.Next(users.Length)], room.PasswordHash, default);
                // The connection number advances only on success. The room's own hash is passed,
                // so a password is no valid reason for refusal, but the drawn user may already be
                // inside.
                if (joined.Refusal == JoinRefusal.None) model.Members[room.Id].Add($"c{connection++}");
                else Assert.True(joined.Refusal is JoinRefusal.Full or JoinRefusal.AlreadyMember, $"refused {joined.Refusal}");
            }
            else
            {
                var room = model.Rooms.Values.ElementAt(random.Next(model.Rooms.Count));
                var members = model.Members[room.Id];
                var leaver = members[random.Next(members.Count)];
                await directory.LeaveAsync(room.Id, leaver, default);
                members.Remove(leaver);
                // The host's departure closes the room even with guests still in it.
                if (leaver == room.HostConnection || members.Count == 0)
                {
                    model.Rooms.Remove(room.Id);
                    model.Members.Remove(room.Id);
                    if (model.Newest.GetValueOrDefault(room.HostPublicId) == room.Id) model.Newest.Remove(room.HostPublicId);
                }
            }

            // Step: every few changes, pages of every kind against the rule.
            if (step % 20 != 19) continue;
            // The stored records keep the count they were created with, so copies get the present
            // one.
            var listed = model.Listed.Select(r => r with { Count = model.Members[r.Id].Count }).ToList();
            foreach (var (filter, openOnly) in new[] { ("", true), ("", false), ("named", true), ("named 3", false) })
                for (var q = 0; q < 6; q++)
                {
                    // Targets from -40 to 129 reach past both ends of the skills.
                    var (page, size, target) = (random.Next(3), random.Next(1, 8), random.Next(-40, 130));
                    var expected = Rooms.Page(listed, page, size, filter, openOnly, target);
                    var got = await directory.PageAsync(page, size, filter, openOnly, target, default);
                    Assert.Equal(expected, got);
                }
            var all = await directory.PageAsync(0, Rooms.MaxPageSize * 20, "", false, 0, default);
            Assert.Equal(listed.Count, all.Count);
            // As many distinct hosts as rows means no user is listed twice.
            Assert.Equal(all.Count, all.Select(l => model.Rooms[l.networkId].HostPublicId).Distinct().Count());
        }
    }

    private sealed class Made(IRoomDirectory directory, IAsyncDisposable? owner) : IAsyncDisposable
    {
        public IRoomDirectory Directory => directory;
        public ValueTask DisposeAsync() => owner?.DisposeAsync() ?? ValueTask.CompletedTask;
    }

    private static async Task<Made> MakeAsync(string kind)
    {
        if (kind == Memory) return new Made(new InMemoryRoomDirectory(), null);
        var redis = await ConnectionMultiplexer.ConnectAsync(LivePool.RequireRedis());
        // A fresh name per call keeps rooms from other runs on the same Redis out of the counts.
        return new Made(new RedisRoomDirectory(redis, "oche-test-" + Guid.NewGuid().ToString("N")), redis);
    }
}

/// <summary>A directory kind; the Redis row needs OCHE_TEST_REDIS (skipped without it, except under CI=true).</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class DirectoryRowAttribute : DataAttribute
{
    private readonly string kind;

    public DirectoryRowAttribute(string kind)
    {
        this.kind = kind;
        // Under CI the row is not skipped, so it goes on to LivePool.RequireRedis.
        if (kind == RoomDirectoryTests.Redis && LivePool.RedisAddress is null && !Stores.InCi)
            Skip = "needs a Redis: eval \"$(.ci/redis.sh)\" exports OCHE_TEST_REDIS";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[kind]];
}
