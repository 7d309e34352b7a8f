/*
 * Reads and writes small text files under a base folder that is worked out once per engine.
 * WriteTextFile and ReadTextFile turn a relative name into a full path through FullPath, and
 * writing goes through CreateFile, which makes missing folders and replaces an old file. File
 * system errors caught in CreateFile are logged and reported as null.
 */
using Oche.Engine;
using Oche.Game.Service;

namespace Zel;

/// <summary>Text files under the app's shared folder (external storage on a phone, the data folder on the desktop).</summary>
public static class FileExtensions
{
    /// <summary>The maker's folder name on shared storage.</summary>
    public const string CompanyName = "Wendmark";

    /// <summary>
    /// An empty path means the base folder hasn't been worked out yet.
    /// </summary>
    private sealed class State { public string _basePath = ""; }

    public static string BasePath
    {
        get
        {
            var s = PerEngine.Get<State>();
            if (s._basePath.Length > 0) return s._basePath;
            string? root = null;
            // A missing bridge function, an error or an empty answer all lead to the persistent
            // data path, and that result is cached too, so the storage folder isn't asked for
            // again.
            try { root = PlatformBridge.Current.ExternalStorageDirectory?.Invoke(); }
            catch (Exception e) { Debug.LogError("FileExtensions.BasePath : " + e.Message); }
            s._basePath = string.IsNullOrEmpty(root)
                ? Application.persistentDataPath
                : root + "/" + CompanyName + "/" + Application.identifier;
            return s._basePath;
        }
    }

    /// <summary>
    /// Forces recreation, so an existing file's contents are lost.
    /// </summary>
    public static FileStream? CreateFile(string? path) => CreateFile(path, true);

    /// <summary>Creates (or with <paramref name="force"/> recreates) the file; none on failure, with the reason logged.</summary>
    public static FileStream? CreateFile(string? path, bool force)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var folder = Path.GetDirectoryName(path);
        // A bare file name has no folder part, so there is nothing to create.
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            try { Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                LogFailure("フォルダ作成失敗", folder, e);
                return null;
            }
        }
        if (File.Exists(path))
        {
            if (!force)
            {
                // Opens the existing file without truncating it, positioned at its start.
                try { return new FileStream(path, FileMode.Open, FileAccess.ReadWrite); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    LogFailure("ファイルオープン", path, e);
                    return null;
                }
            }
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogFailure("ファイル削除失敗", path, e);
                return null;
            }
        }
        // CreateNew fails if the file has come back since the delete; that is an IOException, so
        // it is logged and gives null.
        try { return new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogFailure("ファイル作成失敗", path, e);
            return null;
        }
    }

    public static void WriteTextFile(string path, string text)
    {
        var full = FullPath(path);
        Debug.Log("FileExtensions.WriteTextFile(string path, string text) Path : " + full);
        var stream = CreateFile(full, true);
        if (stream == null) return;
        // The stream must be closed before WriteAllText opens the same path, because it doesn't
        // share write access.
        stream.Dispose();
        File.WriteAllText(full, text);
    }

    public static string ReadTextFile(string path)
    {
        var full = FullPath(path);
        Debug.Log("FileExtensions.ReadTextFile(string path) Path : " + full);
        // A missing file reads as empty text, so callers can't tell it from an empty one.
        if (!File.Exists(full)) return "";
        var text = File.ReadAllText(full);
        Debug.Log(text);
        return text;
    }

    private static string FullPath(string path)
    {
        var full = BasePath + "/" + path;
        // "save" becomes "save.txt" under the base folder, while "save.txt" stays as it is.
        return full.Contains(".txt", StringComparison.Ordinal) ? full : full + ".txt";
    }

    /// <summary>
    /// Adds the hint about storage permission, in Japanese and English, to every failure, whatever
    /// the exception was.
    /// </summary>
    private static void LogFailure(string title, string path, Exception e)
        => Debug.LogError(title + "\nPath : " + path + "\nException : " + e.Message
            + "\nパーミッションを許可していない可能性があります"
            + "\nThe build may not be allowed to write to external storage.");
}
