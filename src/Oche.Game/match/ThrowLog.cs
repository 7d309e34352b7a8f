using System.Globalization;
using System.Numerics;
using Oche.Engine;
using Oche.Wire.Rules;

namespace Oche.Game.Match;

/// <summary>A point in the board plane; written as "x" and "y" in the JSON form of play records.</summary>
public struct BoardPoint : IEquatable<BoardPoint>
{
    public float x;
    public float y;

    public BoardPoint(float x, float y) { this.x = x; this.y = y; }

    public static implicit operator Vector2(BoardPoint p) => new(p.x, p.y);
    public static implicit operator BoardPoint(Vector2 v) => new(v.X, v.Y);

    public bool Equals(BoardPoint o) => x == o.x && y == o.y;
    public override bool Equals(object? obj) => obj is BoardPoint p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(BoardPoint a, BoardPoint b) => a.Equals(b);
    public static bool operator !=(BoardPoint a, BoardPoint b) => !a.Equals(b);
    public override string ToString() => $"({x.ToString(CultureInfo.InvariantCulture)}, {y.ToString(CultureInfo.InvariantCulture)})";
}

/// <summary>One landed dart. Throw text: scoreBase_code_x_y, for example 20_TR_-0.9_18.0.</summary>
public sealed class ThrowLog
{
    public const char separator = ThrowText.FieldSeparator;
    public const int roundDigit = ThrowText.RoundDigit;

    public int scoreBase;
    public FieldType fieldType;
    public BoardPoint hitPos;

    /// <summary>An empty throw, for the JSON reader.</summary>
    public ThrowLog() { }

    public ThrowLog(int scoreBase, FieldType fieldType, Vector2 hitPos)
    {
        this.scoreBase = scoreBase;
        this.fieldType = fieldType;
        this.hitPos = hitPos;
    }

    /// <summary>Reads a throw text. Unreadable pieces count as 0 (an unknown code as out) and are logged.</summary>
    public ThrowLog(string log)
    {
        var parts = (log ?? "").Split(separator);
        bool ok = parts.Length >= 4;
        if (parts.Length > 0) ok &= int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out scoreBase);
        fieldType = parts.Length > 1 ? FieldTypeExtension.ToFieldType(parts[1]) : FieldType.OUT;
        float x = 0, y = 0;
        if (parts.Length > 2) ok &= float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out x);
        if (parts.Length > 3) ok &= float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out y);
        hitPos = new BoardPoint(float.IsFinite(x) ? x : 0, float.IsFinite(y) ? y : 0);
        if (!ok) Debug.LogError($"Throw text '{log}' is not scoreBase_code_x_y; read as {ToLog()}");
    }

    /// <summary>Points of the dart, from the sector number and the kind.</summary>
    public int score => FieldTypeExtension.Points(scoreBase, fieldType);

    /// <summary>The dart as the shared rules know it.</summary>
    public Oche.Wire.Rules.Dart ToDart() => new(new Segment(scoreBase, fieldType.ToKind()), hitPos.x, hitPos.y);

    public string ToLog() => ThrowText.Write(ToDart());

    /// <summary>A coordinate as the throw text writes it (the shared writer's rounding).</summary>
    public static string FormatCoordinate(float value) => ThrowText.Coordinate(value);
}

/// <summary>The darts of one turn, in throwing order. Round text: throw texts joined by ",".</summary>
public sealed class RoundLog
{
    public const char throwSeparator = ThrowText.ThrowSeparator;

    public ThrowLog[] throwLogs = Array.Empty<ThrowLog>();

    public RoundLog() { }

    public RoundLog(ThrowLog[] throwLogs) { this.throwLogs = throwLogs ?? Array.Empty<ThrowLog>(); }

    public RoundLog(string log)
    {
        throwLogs = (log ?? "").Split(throwSeparator, StringSplitOptions.RemoveEmptyEntries).Select(t => new ThrowLog(t)).ToArray();
    }

    public string ToLog() => ThrowText.WriteTurn(Throws.Select(t => t.ToDart()));

    public int GetRoundScore() => Throws.Sum(t => t.score);

    internal IEnumerable<ThrowLog> Throws => (throwLogs ?? Array.Empty<ThrowLog>()).Where(t => t != null);
}

/// <summary>
/// One finished match seen from the local player. Player text: round texts joined by "/".
/// The JSON form keeps the history of battles and the built-in tutorial opponent.
/// </summary>
public sealed class PlayData
{
    public const char roundSeparator = ThrowText.TurnSeparator;

    public GameType gameType;
    public bool winPlayer;
    public bool firstPlayer;
    public RoundLog[] playerPlayThrowData = Array.Empty<RoundLog>();
    public RoundLog[] opponentPlayThrowData = Array.Empty<RoundLog>();

    public PlayData() { }

    public PlayData(GameType gameType, bool winPlayer, bool firstPlayer, RoundLog[] playerPlayThrowData, RoundLog[] opponentPlayThrowData)
    {
        this.gameType = gameType;
        this.winPlayer = winPlayer;
        this.firstPlayer = firstPlayer;
        this.playerPlayThrowData = playerPlayThrowData ?? Array.Empty<RoundLog>();
        this.opponentPlayThrowData = opponentPlayThrowData ?? Array.Empty<RoundLog>();
    }

    public PlayData(GameType gameType, bool winPlayer, bool firstPlayer, string playerLog, string opponentLog)
        : this(gameType, winPlayer, firstPlayer, ConvertToRoundLog(playerLog), ConvertToRoundLog(opponentLog)) { }

    private RoundLog[] Rounds(bool player) => (player ? playerPlayThrowData : opponentPlayThrowData) ?? Array.Empty<RoundLog>();

    /// <summary>The player text of the local player (true) or the opponent (false).</summary>
    public string GetPlayThrowLog(bool player) => string.Join(roundSeparator, Rounds(player).Where(r => r != null).Select(r => r.ToLog()));

    public int GetThrowCount(bool player) => Rounds(player).Where(r => r != null).Sum(r => r.Throws.Count());

    /// <summary>Sum of the points of every logged dart, busted ones included.</summary>
    public int GetTotalScore(bool player) => Rounds(player).Where(r => r != null).Sum(r => r.GetRoundScore());

    /// <summary>Reads a player text; empty rounds (a trailing "/" or "//") are skipped.</summary>
    public static RoundLog[] ConvertToRoundLog(string? log)
        => (log ?? "").Split(roundSeparator, StringSplitOptions.RemoveEmptyEntries).Select(r => new RoundLog(r)).ToArray();

    public string ToJson() => JsonUtility.ToJson(this);

    /// <summary>Reads the JSON form; throws <see cref="JsonReadException"/> on malformed text.</summary>
    public static PlayData FromJson(string json) => JsonUtility.FromJson<PlayData>(json);
}

/// <summary>The local battle history: JSON texts of play records, oldest first.</summary>
public sealed class PlayAllData
{
    public List<string> playData = new();
}
