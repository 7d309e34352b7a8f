namespace Oche.Engine;

/// <summary>What the system said about a write in the data folder, told apart where the game acts differently.</summary>
public static class DataFolder
{
    private const int ENOSPC = 28, EDQUOT = 122, EWOULDBLOCK = 11;
    private const int ErrorSharingViolation = unchecked((int)0x80070020), ErrorLockViolation = unchecked((int)0x80070021);
    private const int ErrorDiskFull = unchecked((int)0x80070070), ErrorHandleDiskFull = unchecked((int)0x80070027);

    /// <summary>The disk (or the user's quota) is full: a later write may work once space is freed.</summary>
    public static bool IsDiskFull(Exception e)
        => e is IOException { HResult: ENOSPC or EDQUOT or ErrorDiskFull or ErrorHandleDiskFull };

    /// <summary>Another process holds the file open exclusively (the lock of a running instance).</summary>
    public static bool IsHeldByAnother(Exception e)
        => e is IOException { HResult: EWOULDBLOCK or ErrorSharingViolation or ErrorLockViolation };

    /// <summary>
    /// Null when a file can be made in <paramref name="dir"/> (made first when missing); otherwise why not, in
    /// the system's words. A full disk does not count: the game runs on and says it cannot save.
    /// </summary>
    public static string? WhyNotWritable(string dir)
    {
        var probe = Path.Combine(dir, $".write-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(dir);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (IsDiskFull(e)) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // The probe's own name means nothing to the reader.
            return e.Message.Replace($" : '{probe}'", "").Replace(probe, dir);
        }
        finally
        {
            try { if (File.Exists(probe)) File.Delete(probe); } catch (Exception) { /* DeleteOnClose took it, or nothing was made */ }
        }
    }
}
