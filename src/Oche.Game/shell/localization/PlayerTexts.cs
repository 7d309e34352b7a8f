using System.Globalization;
using Oche.Game.Match;
using Oche.Game.Player;

namespace Oche.Game.Shell;

/// <summary>
/// Texts made from game values that the player reads, in the language in force. The captions the match
/// screen shows as they stand ("01 GAMES", "COUNT UP", a name's " Turn", "ROUND ") are not made here.
/// </summary>
public static class PlayerTexts
{
    /// <summary>A game's name in a list or a result of its own (not the match screen's caption).</summary>
    public static string GameName(GameType type) => type switch
    {
        GameType.Game301 => Localization.GetText("game_name_01"),
        GameType.CountUp => Localization.GetText("game_name_countup"),
        _ => type.ToDispString(),
    };

    /// <summary>The label of a hit's pop-up ("" for a single or a miss).</summary>
    public static string HitLabel(FieldType type) => type switch
    {
        FieldType.DOUBLE => Localization.GetText("hit_double"),
        FieldType.TRIPLE => Localization.GetText("hit_triple"),
        FieldType.INNERBULL => Localization.GetText("hit_inner_bull"),
        FieldType.OUTERBULL => Localization.GetText("hit_outer_bull"),
        _ => "",
    };

    /// <summary>A player without a chosen name, on a card or a list (the match screen's own panel says "Player").</summary>
    public static string Unnamed => Localization.GetText("player_unnamed");

    /// <summary>A place in a ranking: "1位" in Japanese; in English the league's own suffixes (1st, 2nd, 3rd, then th).</summary>
    public static string Ordinal(int position) => SaveData.JapaneseInForce
        ? position.ToString(CultureInfo.InvariantCulture) + "位"
        : Oche.Game.Online.RankingNode.Ordinal(position);

    /// <summary>The replay's speed button.</summary>
    public static string Speed(int times) => Localization.GetText("replay_speed").Replace("{0}", times.ToString(CultureInfo.InvariantCulture));
}
