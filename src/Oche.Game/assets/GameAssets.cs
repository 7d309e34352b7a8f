/*
 * Maps slash-separated asset names to paths below the program's base directory and reads the files
 * whole, from disk on every call; reading a missing file throws, so optional assets need Exists
 * first.
 */
namespace Oche.Game;

/// <summary>Finds the files shipped under assets/ next to the running program.</summary>
public static class GameAssets
{
    public static string Root { get; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public static string PathOf(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    public static bool Exists(string relative) => File.Exists(PathOf(relative));

    public static string ReadText(string relative) => File.ReadAllText(PathOf(relative));

    public static byte[] ReadBytes(string relative) => File.ReadAllBytes(PathOf(relative));
}
