namespace Oche.Game.Service;

public static class StringExtensions
{
    /// <summary>Consecutive pieces of <paramref name="count"/> characters; the last holds the rest.</summary>
    public static List<string> SubstringAtCount(this string text, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        var pieces = new List<string>((text.Length + count - 1) / count);
        for (int i = 0; i < text.Length; i += count)
            pieces.Add(text.Substring(i, Math.Min(count, text.Length - i)));
        return pieces;
    }
}
