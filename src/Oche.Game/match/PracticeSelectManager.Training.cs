using Oche.Engine;
using Oche.Game.Shell;

namespace Oche.Game.Match;

/// <summary>A drill's target: a kind of area, of one sector number or of any.</summary>
public sealed class DesignateTarget
{
    public FieldType fieldType;
    /// <summary>Sector number the target needs; null for any.</summary>
    public int? scoreBase;

    public DesignateTarget() { }
    public DesignateTarget(FieldType fieldType, int? scoreBase = null) { this.fieldType = fieldType; this.scoreBase = scoreBase; }

    public bool Judge(FieldType fieldType, int scoreBase)
        => fieldType == this.fieldType && (this.scoreBase == null || this.scoreBase == scoreBase);
}

/// <summary>
/// The practice and drill selection. This part holds the fixed drill table; the screen itself
/// (entries, play and history buttons) is the other part of the class.
/// </summary>
public partial class PracticeSelectManager : Component
{
    public enum Mode { Practice = 0, Training = 1 }

    /// <summary>One drill of the table.</summary>
    public sealed partial class MstTraining
    {
        public enum Type { DesignateTarget = 0, CountUp = 1, Games01 = 2 }

        public int id;
        public string title = "";
        public string shortTitle = "";
        public int release;
        public Type type;
        public int intValue;
        public DesignateTarget[] designateTargets = Array.Empty<DesignateTarget>();

        public MstTraining() { }

        public MstTraining(int id, string title, string shortTitle, int release, Type type, int intValue, params DesignateTarget[] targets)
        {
            this.id = id; this.title = title; this.shortTitle = shortTitle; this.release = release;
            this.type = type; this.intValue = intValue; designateTargets = targets;
        }

        public DartsRuleTrainingBase CreateRuleInstance() => type switch
        {
            Type.Games01 => new DartsRuleTraining01(intValue),
            Type.CountUp => new DartsRuleTrainingCountUp(intValue),
            _ => new DartsRuleTrainingDesignateTarget(intValue, designateTargets),
        };

        /// <summary>Points per dart (count-up and 01 drills) or hit percentage (target drills) of a finished drill.</summary>
        public float GetValue(int throwCount)
        {
            // A drill always ends on a dart; a count of zero can only come from a damaged history.
            if (throwCount <= 0) return 0f;
            float v = (float)intValue / throwCount;
            return type == Type.DesignateTarget ? v * 100f : v;
        }

        /// <summary>Localization key of the value caption.</summary>
        public string GetValueTextKey() => type == Type.DesignateTarget ? "t76" : "t77";

        public string GetValueText() => Localization.GetText(GetValueTextKey());
        public string GetTitle() => Localization.GetText(title);
        public string GetShortTitle() => Localization.GetText(shortTitle);
    }

    /// <summary>The drills, in the order they are listed.</summary>
    public static readonly IReadOnlyList<MstTraining> MstTrainingList = new[]
    {
        new MstTraining(1, "t50", "t93", -1, MstTraining.Type.DesignateTarget, 5, new DesignateTarget(FieldType.DOUBLE)),
        new MstTraining(2, "t51", "t94", -1, MstTraining.Type.DesignateTarget, 3, new DesignateTarget(FieldType.TRIPLE, 20)),
        new MstTraining(3, "t52", "t95", -1, MstTraining.Type.DesignateTarget, 5, new DesignateTarget(FieldType.OUTERBULL), new DesignateTarget(FieldType.INNERBULL)),
        new MstTraining(4, "t53", "t96", -1, MstTraining.Type.CountUp, 250),
        new MstTraining(5, "t54", "t97", -1, MstTraining.Type.Games01, 101),
    };

    /// <summary>The drill with that id, or null.</summary>
    public static MstTraining? GetMstTraining(int id)
    {
        foreach (var t in MstTrainingList) if (t.id == id) return t;
        return null;
    }
}
