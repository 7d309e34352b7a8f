using System.Globalization;
using System.Text.Json.Serialization;
using Zel.Json;

// The replay list of the wire; it keeps the namespace of the game folder that reads it.
namespace Oche.Game.Online;

/// <summary>"GetReplay": the player's most recent battles, newest first.</summary>
[Serializable]
public class BattleReplayJson : JsonBase
{
    public List<BattleReplay>? battleReplayList;
}

/// <summary>
/// One battle of the replay list with both sides' whole matches as player texts. The opponent is
/// named only by its display name: no id of another player is sent.
/// </summary>
[Serializable]
public class BattleReplay
{
    public int isWin;
    public string battleDatetime = "";
    public int gameType;
    public int isFirst;
    public int isPlay;
    public int myTrophy;
    public int myRank;
    public string myThrow = "";
    public int enemyTrophy;
    public int enemyRank;
    public string enemyThrow = "";
    public string enemyName = "";
    public string enemyDarts = "";

    /// <summary>The battle's date-time; an empty or unreadable text gives the earliest date-time.</summary>
    [JsonIgnore]
    public DateTime BattleDatetime => ParseDateTime(battleDatetime) ?? DateTime.MinValue;

    /// <summary>A wire date-time text (ISO 8601) as local time, or null when it does not read.</summary>
    public static DateTime? ParseDateTime(string? text) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t) ? t.LocalDateTime : null;
}
