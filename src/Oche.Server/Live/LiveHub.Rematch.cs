namespace Oche.Server.Live;

/// <summary>
/// A rematch in the same room: once this connection's device has agreed to one (a member's accept, the
/// host's go), the battle its record kept is over for it. Its next darts belong to the battle the room
/// opens next ("InsertHstNetPlay" binds it to the room as any battle), never to the one that ended; a
/// dart sent before that battle is open is refused, so no dart is relayed unrecorded.
/// </summary>
internal sealed partial class LiveHub
{
    private const string EndedBattleKey = "endedBattle", SeqOffsetKey = "seqOffset";

    /// <summary>The battle the room has now (or none) is done with for this connection.</summary>
    private async Task EndRecordedBattleAsync(string room)
    {
        var current = await store.BattleOfRoomAsync(room, CancellationToken.None) ?? 0;
        // The host's copies of the players' darts are numbered by its fields' versions, which go on counting
        // across the room's battles: the next battle numbers each thrower's darts from 1 again.
        if (current > 0)
        {
            var offsets = Offsets(room);
            foreach (var thrower in (await store.GetThrowsAsync(current, CancellationToken.None)).GroupBy(t => t.Thrower))
                offsets[thrower.Key] = offsets.GetValueOrDefault(thrower.Key) + thrower.Count();
        }
        Context.Items[EndedBattleKey] = (room, current);
        Context.Items.Remove(BattleKey);
        Context.Items.Remove(NoBattleKey);
    }

    /// <summary>This connection agreed to a rematch in the room and has not met the rematch's battle yet.</summary>
    private bool AwaitsRematch(string room) => Context.Items.TryGetValue(EndedBattleKey, out var e) && e is (string r, long) && r == room;

    /// <summary>Whether the room's newest battle is the rematch's (newer than the one that ended); once it is, the wait is over.</summary>
    private bool RematchOpened(string room, long? found)
    {
        if (Context.Items[EndedBattleKey] is not (string r, long ended) || r != room || found is not { } f || f <= ended) return false;
        Context.Items.Remove(EndedBattleKey);
        return true;
    }

    /// <summary>The number within the room's current battle of a thrower's dart the host copied as that field's <paramref name="version"/>.</summary>
    private int SeqInBattle(string room, string thrower, int version)
        => Context.Items.TryGetValue(SeqOffsetKey, out var o) && o is (string r, Dictionary<string, int> offsets) && r == room
            ? version - offsets.GetValueOrDefault(thrower) : version;

    private Dictionary<string, int> Offsets(string room)
    {
        if (Context.Items.TryGetValue(SeqOffsetKey, out var o) && o is (string r, Dictionary<string, int> offsets) && r == room) return offsets;
        var fresh = new Dictionary<string, int>();
        Context.Items[SeqOffsetKey] = (room, fresh);
        return fresh;
    }
}
