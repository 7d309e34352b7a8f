namespace Oche.Wire.Rules;

/// <summary>A player's skill: rating, rating deviation and volatility, on the Glicko scale.</summary>
public readonly record struct SkillRating(double Rating, double Deviation, double Volatility)
{
    public static readonly SkillRating Start = new(Glicko2.StartRating, Glicko2.StartDeviation, Glicko2.StartVolatility);
}

/// <summary>One game of a rating period: the opponent's rating before it and the score (1 win, 0.5 draw, 0 loss).</summary>
public readonly record struct RatedGame(SkillRating Opponent, double Score);

/// <summary>
/// Glickman's Glicko-2 rating system: the update of one player's rating after a rating period,
/// step by step as published (scale 173.7178, volatility by the Illinois iteration). Each settled
/// battle is a period of one game here.
/// </summary>
public static class Glicko2
{
    public const double StartRating = 1500;
    public const double StartDeviation = 350;
    public const double StartVolatility = 0.06;
    /// <summary>How much the volatility may change (the system constant τ).</summary>
    public const double Tau = 0.5;
    private const double Scale = 173.7178;
    private const double Epsilon = 0.000001;

    private static double G(double phi) => 1 / Math.Sqrt(1 + 3 * phi * phi / (Math.PI * Math.PI));
    private static double E(double mu, double muJ, double phiJ) => 1 / (1 + Math.Exp(-G(phiJ) * (mu - muJ)));

    /// <summary>The player's rating after a period with these games (none: only the deviation grows).</summary>
    public static SkillRating Update(SkillRating player, IReadOnlyList<RatedGame> games, double tau = Tau)
    {
        // Step 2: to the Glicko-2 scale.
        var mu = (player.Rating - StartRating) / Scale;
        var phi = player.Deviation / Scale;
        var sigma = player.Volatility;
        if (games.Count == 0)
            return player with { Deviation = Math.Sqrt(phi * phi + sigma * sigma) * Scale };

        // Steps 3 and 4: the estimated variance and the improvement.
        double vInverse = 0, sum = 0;
        foreach (var game in games)
        {
            var muJ = (game.Opponent.Rating - StartRating) / Scale;
            var phiJ = game.Opponent.Deviation / Scale;
            var g = G(phiJ);
            var e = E(mu, muJ, phiJ);
            vInverse += g * g * e * (1 - e);
            sum += g * (game.Score - e);
        }
        var v = 1 / vInverse;
        var delta = v * sum;

        // Step 5: the new volatility (Illinois algorithm).
        var a = Math.Log(sigma * sigma);
        double F(double x)
        {
            var ex = Math.Exp(x);
            var d = phi * phi + v + ex;
            return ex * (delta * delta - phi * phi - v - ex) / (2 * d * d) - (x - a) / (tau * tau);
        }
        var A = a;
        double B;
        if (delta * delta > phi * phi + v) B = Math.Log(delta * delta - phi * phi - v);
        else
        {
            var k = 1;
            while (F(a - k * tau) < 0) k++;
            B = a - k * tau;
        }
        double fA = F(A), fB = F(B);
        for (var i = 0; i < 100 && Math.Abs(B - A) > Epsilon; i++)
        {
            var C = A + (A - B) * fA / (fB - fA);
            var fC = F(C);
            if (fC * fB <= 0) { A = B; fA = fB; }
            else fA /= 2;
            B = C; fB = fC;
        }
        var sigmaNew = Math.Exp(A / 2);

        // Steps 6 to 8: the new deviation and rating, back to the Glicko scale.
        var phiStar = Math.Sqrt(phi * phi + sigmaNew * sigmaNew);
        var phiNew = 1 / Math.Sqrt(1 / (phiStar * phiStar) + 1 / v);
        var muNew = mu + phiNew * phiNew * sum;
        return new SkillRating(muNew * Scale + StartRating, phiNew * Scale, sigmaNew);
    }

    /// <summary>Both players of one battle after it: <paramref name="firstWon"/> says who won.</summary>
    public static (SkillRating First, SkillRating Second) AfterBattle(SkillRating first, SkillRating second, bool firstWon)
        => (Update(first, [new RatedGame(second, firstWon ? 1 : 0)]), Update(second, [new RatedGame(first, firstWon ? 0 : 1)]));
}
