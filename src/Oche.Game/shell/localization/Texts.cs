namespace Oche.Game.Shell;

/// <summary>Texts of the text table with figures put in ({0}, {1} …).</summary>
public static class Texts
{
    public static string Format(string key, params object[] args)
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.GetText(key), args);
}
