using System.Globalization;
using System.Text.Json;
using Oche.Server.Storage;
using Oche.Wire.Rules;

namespace Oche.Server.Live;

/// <summary>
/// What the hub reads of a room's messages for the battle's record, and the battle as the record
/// gives it. The devices' player objects speak in string arrays: a member's command to the host
/// ("cmd", name, args…), the host's copy of a player's field to everyone ("sync", owner, field,
/// value, version) and the host's call on a player's object ("rpc", owner, name, args…). A throw is
/// "CmdThrow" from its member, or the host's own "log" field; leaving is "CmdLeave", or the host's
/// "RpcLeave" on its own object. A rematch agreed in the room is the member's "CmdRematch" accepting
/// it, or the host's "RpcRematch" "go" on its own object: the battle the record kept is over for that
/// connection, and the next one the room opens is recorded afresh.
/// </summary>
internal static class LiveRecord
{
    public enum Kind { Other, Throw, Leave, Rematch }

    /// <summary>Said to a device whose message the relay could not pass on: it sends it again later.</summary>
    public const string RelayAway = "the relay is away";

    /// <summary>A message the record cares about; <c>Owner</c> is empty for a member's own command (the sender is the owner).</summary>
    public readonly record struct Message(Kind Kind, string Owner, int? Seq, string Text);

    private static readonly Message Nothing = new(Kind.Other, "", null, "");

    public static Message Read(string payload)
    {
        // Most messages are neither throws nor leaves; those are not parsed at all.
        if (!payload.Contains("Throw", StringComparison.Ordinal) && !payload.Contains("\"log\"", StringComparison.Ordinal)
            && !payload.Contains("Leave", StringComparison.Ordinal) && !payload.Contains("Rematch", StringComparison.Ordinal)) return Nothing;
        string[]? m;
        try { m = JsonSerializer.Deserialize<string[]>(payload); }
        catch (JsonException) { return Nothing; }
        if (m is null || m.Any(x => x is null)) return Nothing;
        return m switch
        {
            ["cmd", "CmdThrow", var text] => new(Kind.Throw, "", null, text),
            ["cmd", "CmdLeave", ..] => new(Kind.Leave, "", null, ""),
            ["sync", var owner, "log", var text, var version]
                when int.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out var seq) && seq > 0 => new(Kind.Throw, owner, seq, text),
            ["rpc", var owner, "RpcLeave", ..] => new(Kind.Leave, owner, null, ""),
            ["cmd", "CmdRematch", "1", ..] => new(Kind.Rematch, "", null, ""),
            ["rpc", var owner, "RpcRematch", "go", ..] => new(Kind.Rematch, owner, null, ""),
            _ => Nothing,
        };
    }

    /// <summary>One side's darts as the hub recorded them, cut into turns by the game type's rules; null when a text is not a throw.</summary>
    public static List<List<Dart>>? Turns(int gameType, IEnumerable<LiveThrow> throws)
    {
        var turns = new List<List<Dart>>();
        var turn = new List<Dart>();
        var remaining = MatchRules.StartScore01;
        var startOfTurn = remaining;
        foreach (var t in throws)
        {
            if (ThrowText.ReadThrow(t.Text) is not { } dart) return null;
            turn.Add(dart);
            var ended = turn.Count == MatchRules.DartsPerTurn;
            if (gameType == MatchRules.GameType01)
            {
                remaining -= dart.Points;
                // A bust gives the turn's points back and ends it; zero ends the match.
                if (remaining < 0) { remaining = startOfTurn; ended = true; }
                else if (remaining == 0) ended = true;
            }
            if (ended)
            {
                turns.Add(turn);
                turn = new List<Dart>();
                startOfTurn = remaining;
            }
        }
        if (turn.Count > 0) turns.Add(turn);
        return turns;
    }

    /// <summary>Whether a posted log holds exactly the recorded darts, in order; else why not.</summary>
    /// <param name="prefix">A posted log may stop short of the record (a device that did not see the end of it).</param>
    public static string Differs(string key, List<List<Dart>> posted, List<List<Dart>> recorded, bool prefix = false)
    {
        var a = posted.SelectMany(t => t).ToList();
        var b = recorded.SelectMany(t => t).ToList();
        for (var i = 0; i < Math.Min(a.Count, b.Count); i++)
        {
            if (a[i].Segment != b[i].Segment || MathF.Abs(a[i].X - b[i].X) > Tolerance || MathF.Abs(a[i].Y - b[i].Y) > Tolerance)
                return $"{key}: dart {i + 1} is not the one the live hub relayed";
        }
        if (a.Count != b.Count && !(prefix && a.Count < b.Count)) return $"{key} holds {a.Count} darts, the live hub relayed {b.Count}";
        return "";
    }

    /// <summary>How far a posted dart may sit from the relayed text: the text's rounding.</summary>
    private const float Tolerance = 0.051f;
}
