using System.Globalization;
using System.Text;
using Oche.Wire.Rules;

namespace Oche.Bench;

/// <summary>
/// The computer's levels as played: each level's Count-Up three-dart average over seeded legs
/// beside the average it is made for. Met when every level comes within 5 of its target.
/// </summary>
public static class LevelBench
{
    public const int Legs = 200;
    public const double Tolerance = 5;

    public static (string Text, bool Met) Run(int seed = 2600)
    {
        var text = new StringBuilder();
        text.AppendLine($"computer levels: Count-Up three-dart average over {Legs} seeded legs (seed {seed} + level)");
        text.AppendLine("level  spread mm  target  measured  diff");
        var met = true;
        for (var level = ComputerLevel.Min; level <= ComputerLevel.Max; level++)
        {
            var target = ComputerLevel.TargetAverage(level);
            var measured = ComputerLevel.MeasuredAverage(level, Legs, seed + level);
            var diff = measured - target;
            if (Math.Abs(diff) > Tolerance) met = false;
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{level,5}  {ComputerLevel.Spread(level) * 10,9:F1}  {target,6:F1}  {measured,8:F1}  {diff,+5:+0.0;-0.0}"));
        }
        text.Append(met ? "every level within ±5 of its target" : "a level is more than 5 off its target");
        return (text.ToString(), met);
    }
}
