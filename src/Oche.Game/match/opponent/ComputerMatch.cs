using System.Globalization;
using Oche.Engine;
using Oche.Game.Scenes;
using Oche.Game.Service;
using Oche.Game.Shell;
using Oche.Wire.Rules;

namespace Oche.Game.Match;

/// <summary>
/// A battle against the computer at a level: offline, no stake, no trophies. The computer's whole
/// side is thrown beforehand by its level's scatter (its 01 aim follows its own checkout routes) and
/// handed to the match as a recorded opponent's darts, so the match shows them as it shows any
/// recorded opponent's. Results are kept per game type and level, apart from the league's records.
/// </summary>
public static class ComputerMatch
{
    private sealed class State
    {
        public MatchOpponent? opponent;
        public int level = 3;
        public int gameType = (int)GameType.Game301;
        public int games;
    }

    private static State S => PerEngine.Get<State>();

    public const string RecordKey = "ComputerRecord.";

    /// <summary>The level and game type last chosen (the practice list starts on them).</summary>
    public static int Level { get => S.level; set => S.level = ComputerLevel.Clamp(value); }
    public static int GameTypeId { get => S.gameType; set => S.gameType = value == (int)GameType.CountUp ? value : (int)GameType.Game301; }

    /// <summary>Whether the battle set up now is against the computer (the matching window's opponents are not).</summary>
    public static bool Active => S.opponent != null && ReferenceEquals(MatchSession.Opponent, S.opponent)
                                 && GameManager.gameMode == GameManager.GameMode.Battle && GameManager.gameStatus == GameManager.GameStatus.Log;

    /// <summary>The computer's name in every language (a name, not a text: the match may be set up before the text table loads).</summary>
    public static string Name(int level) => "COM Lv." + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Sets the match settings for a battle against the computer (no scene change). The local player
    /// throws first in the first battle and every other one after it, so a rematch swaps the start.
    /// </summary>
    public static void Setup(int gameType, int level, int? seed = null)
    {
        Level = level;
        GameTypeId = gameType;
        S.games++;
        GameManager.gameMode = GameManager.GameMode.Battle;
        GameManager.typeId = GameTypeId;
        GameManager.playerTurn = S.games % 2 == 1 ? 1 : 2;
        GameManager.isTutorial = false;
        GameManager.gameStatus = GameManager.GameStatus.Log;
        var random = new System.Random(seed ?? Oche.Engine.Random.Range(0, int.MaxValue));
        var rules = GameTypeId == (int)GameType.CountUp ? MatchRules.GameTypeCountUp : MatchRules.GameType01;
        S.opponent = new MatchOpponent
        {
            enemyName = Name(Level),
            enemyRank = Level,
            userThrow = ThrowText.WritePlayer(ComputerLevel.Play(rules, Level, random)),
        };
        MatchSession.Opponent = S.opponent;
    }

    /// <summary>The practice list's play: a battle at the chosen level.</summary>
    public static void Start(int gameType, int level)
    {
        Setup(gameType, level);
        SceneChange.FadeInOut(GameSetup.Game);
    }

    /// <summary>The same level and game type again, at once.</summary>
    public static void Rematch() => Start(S.gameType, S.level);

    public static void BackToList()
    {
        S.opponent = null;
        SceneChange.FadeInOut(GameSetup.PracticeSelect);
    }

    /// <summary>The spread the computer of this battle throws with (for its checkout routes), or null outside one.</summary>
    public static float? Spread => Active ? ComputerLevel.Spread(S.level) : null;

    // ---- records, apart from the league's ----

    public static (int Won, int Lost) Record(int gameType, int level)
        => (PlayerPrefs.GetInt(Key(gameType, level, "Won"), 0), PlayerPrefs.GetInt(Key(gameType, level, "Lost"), 0));

    public static void Keep(int gameType, int level, bool won)
    {
        var key = Key(gameType, level, won ? "Won" : "Lost");
        PlayerPrefs.SetInt(key, PlayerPrefs.GetInt(key, 0) + 1);
        PlayerPrefs.Save();
    }

    private static string Key(int gameType, int level, string what)
        => RecordKey + gameType.ToString(CultureInfo.InvariantCulture) + "." + ComputerLevel.Clamp(level).ToString(CultureInfo.InvariantCulture) + "." + what;

    /// <summary>"Level 3: 2 won, 1 lost" in the language in force.</summary>
    public static string RecordText(int gameType, int level)
    {
        var (won, lost) = Record(gameType, level);
        return string.Format(CultureInfo.InvariantCulture, Localization.GetText("m_cpu_record"), level, won, lost);
    }

    /// <summary>
    /// The match's hook at a battle's end: a battle against the computer is kept here and shown in
    /// its own result (nothing is posted, no league record or statistics change); false for any other battle.
    /// </summary>
    public static bool Finish(GameManager gm, int winner)
    {
        if (!Active) return false;
        var rule = gm.rule!;
        bool won = winner == GameManager.playerTurn;
        Keep(S.gameType, S.level, won);
        int mine = rule.GetTotalScore(GameManager.playerTurn), theirs = rule.GetTotalScore(GameManager.playerTurn % 2 + 1);
        bool countDown = rule.gameType == GameType.Game301;
        if (countDown) { mine = MatchRules.StartScore01 - mine; theirs = MatchRules.StartScore01 - theirs; }
        var result = gm.GetComponent<ComputerResultWindow>();
        if (result != null) result.Show(won, countDown, mine, theirs, Name(S.level), RecordText(S.gameType, S.level));
        else Debug.Log($"Computer battle over ({(won ? "won" : "lost")}); no result window in this scene");
        return true;
    }
}
