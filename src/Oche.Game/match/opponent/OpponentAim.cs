using System.Numerics;
using Oche.Engine;

namespace Oche.Game.Match;

/// <summary>
/// Computer aim for an opponent whose recorded battle has no dart left: a field picked by walking the
/// fields from the most valuable down, each taken with a chance that grows with the opponent's rank,
/// and a random dispersion around its aim point that shrinks with the rank.
/// </summary>
public static class OpponentAim
{
    /// <summary>Aim order: points descending, then sector number descending (treble 20 first, the outs last).</summary>
    public static void SortForAim(List<DartField> fields)
        => fields.Sort((a, b) => a.score != b.score ? b.score.CompareTo(a.score) : b.scoreBase.CompareTo(a.scoreBase));

    /// <summary>The aim point of the chosen field; <paramref name="fields"/> must be in aim order.</summary>
    public static Vector3 GetDartsFieldPosition(IReadOnlyList<DartField> fields, int needScore, int hitRate)
    {
        if (fields.Count == 0) return Vector3.Zero;
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i];
            if (f.score > needScore) continue;
            if (Oche.Engine.Random.Range(0, 20) < hitRate) return f.localPos;
            hitRate++;
        }
        return fields[^1].localPos;
    }

    /// <summary>A random dispersion radius, at most 8 / max(rank, 1) + 2 board units.</summary>
    public static float GetLength(int rank) => Oche.Engine.Random.Range(0f, 8f / Math.Max(rank, 1) + 2f);

    /// <summary>Target plus a dispersion of <paramref name="radius"/> at <paramref name="angleDeg"/>.</summary>
    public static Vector3 Disperse(Vector3 target, float radius, float angleDeg)
    {
        float a = angleDeg * MathUtil.Deg2Rad;
        return new Vector3(target.X + radius * MathF.Sin(a), target.Y + radius * MathF.Cos(a), target.Z);
    }
}

/// <summary>The built-in tutorial opponent: a play record in JSON form shipped with the game.</summary>
public static class TutorialRecord
{
    public const string AssetPath = "records/tutorial.json";

    /// <summary>The opponent's rounds (the record's own player's rounds); empty, with an error line, when the file is unreadable.</summary>
    public static RoundLog[] LoadOpponentRounds()
    {
        try
        {
            var data = PlayData.FromJson(GameAssets.ReadText(AssetPath));
            return data.playerPlayThrowData ?? Array.Empty<RoundLog>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonReadException)
        {
            Debug.LogError($"Tutorial record not read ({AssetPath}): {e.Message}");
            return Array.Empty<RoundLog>();
        }
    }
}
