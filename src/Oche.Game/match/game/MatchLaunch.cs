using System.Globalization;
using Oche.Engine;

namespace Oche.Game.Match;

/// <summary>
/// Developer entry: sets the static match settings of <see cref="GameManager"/> from a short text so that
/// the "Game" scene can be opened straight into a chosen match (screenshots, checks) without clicking.
/// Texts: "tutorial", "practice-01", "practice-countup", "training-&lt;id&gt;", "battle-log",
/// "computer-01-&lt;level&gt;", "computer-countup-&lt;level&gt;".
/// </summary>
public static class MatchLaunch
{
    /// <summary>The texts <see cref="Apply"/> knows (a drill id follows "training-").</summary>
    public static readonly IReadOnlyList<string> Kinds = new[] { "tutorial", "practice-01", "practice-countup", "training-<id>", "battle-log", "computer-01-<level>", "computer-countup-<level>" };

    /// <summary>The recorded opponent of "battle-log": treble 20, single 20, single 1 in each of six rounds.</summary>
    public static string SampleOpponentLog()
        => string.Join("/", Enumerable.Repeat("20_TR_0.3_17.8,20_SI_0.0_13.0,1_SI_2.3_13.7", 6));

    /// <summary>
    /// Sets the current engine's match settings for the text (the executable calls it while it configures
    /// the engine). Throws <see cref="ArgumentException"/> for an unknown text or drill, so a typo never
    /// opens a different match.
    /// </summary>
    public static void Apply(string launch) => Parse(launch)();

    /// <summary>Throws as <see cref="Apply"/> would, without an engine: the executable checks its options first.</summary>
    public static void Check(string launch) => Parse(launch);

    private static Action Parse(string launch)
    {
        var s = (launch ?? "").Trim().ToLowerInvariant();
        switch (s)
        {
            case "tutorial":
                return () => { GameManager.SetTutorialSettings(); MatchSession.Opponent = null; };
            case "practice-01":
                return () => Practice(GameManager.GameMode.Practice, (int)GameType.Game301);
            case "practice-countup":
                return () => Practice(GameManager.GameMode.Practice, (int)GameType.CountUp);
            case "battle-log":
                return () =>
                {
                    GameManager.gameMode = GameManager.GameMode.Battle;
                    GameManager.typeId = (int)GameType.CountUp;
                    GameManager.playerTurn = 1;
                    GameManager.isTutorial = false;
                    GameManager.gameStatus = GameManager.GameStatus.Log;
                    MatchSession.Opponent = new MatchOpponent { enemyName = Oche.Game.Shell.RandomNames.English[7], enemyRank = 5, userThrow = SampleOpponentLog() };
                };
        }
        const string computer = "computer-";
        if (s.StartsWith(computer, StringComparison.Ordinal))
        {
            var parts = s[computer.Length..].Split('-');
            int type = parts[0] == "01" ? (int)GameType.Game301 : parts[0] == "countup" ? (int)GameType.CountUp : -1;
            if (parts.Length != 2 || type < 0 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int level)
                || level < Oche.Wire.Rules.ComputerLevel.Min || level > Oche.Wire.Rules.ComputerLevel.Max)
                throw new ArgumentException($"No computer battle \"{launch}\"; computer-01-<level> or computer-countup-<level>, level 1–10", nameof(launch));
            return () => ComputerMatch.Setup(type, level);
        }
        const string drill = "training-";
        if (s.StartsWith(drill, StringComparison.Ordinal))
        {
            if (!int.TryParse(s.AsSpan(drill.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int id)
                || PracticeSelectManager.GetMstTraining(id) == null)
            {
                var ids = string.Join(", ", PracticeSelectManager.MstTrainingList.Select(t => t.id));
                throw new ArgumentException($"No drill \"{launch}\"; drills: {ids}", nameof(launch));
            }
            return () => Practice(GameManager.GameMode.Training, id);
        }
        throw new ArgumentException($"Unknown match \"{launch}\"; one of: {string.Join(", ", Kinds)}", nameof(launch));
    }

    private static void Practice(GameManager.GameMode mode, int typeId)
    {
        GameManager.gameMode = mode;
        GameManager.typeId = typeId;
        GameManager.playerTurn = 1;
        GameManager.isTutorial = false;
        GameManager.gameStatus = GameManager.GameStatus.Log;
        MatchSession.Opponent = null;
    }
}
