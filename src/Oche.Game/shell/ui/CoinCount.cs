namespace Oche.Game.Shell;

/// <summary>
/// The coin count-ups of the matching and result windows: each frame the shown number closes
/// 1/<c>divisor</c> of the gap while the gap is at least <c>divisor</c>, else one coin.
/// </summary>
public static class CoinCount
{
    /// <summary>The next number to show, and whether the count has reached (or passed, and is set to) the target.</summary>
    public static (int current, bool done) Step(int current, int target, int divisor)
    {
        int gap = target - current;
        current += Math.Abs(gap) >= divisor ? gap / divisor : 1;
        return current < target ? (current, false) : (target, true);
    }
}
