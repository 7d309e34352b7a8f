using System.Diagnostics;

namespace Oche.EndToEnd.Tests;

/// <summary>A test that mounts its own small file systems, which needs root; skipped with a message otherwise.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public static bool CanMount => OperatingSystem.IsLinux() && Environment.UserName == "root" && File.Exists("/bin/mount");

    public MountFactAttribute()
    {
        if (!CanMount) Skip = "Needs root on Linux to mount a full and a read-only tmpfs";
    }
}

/// <summary>The game on a data folder it cannot write (exit 2 with the reason) and on a full disk (it plays on and says so).</summary>
public class DataFolderTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>A tmpfs of a few KiB mounted for one test and unmounted after it.</summary>
    private sealed class Mount : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "oche-mnt-" + Guid.NewGuid().ToString("N"));

        public Mount(string options)
        {
            Directory.CreateDirectory(Path);
            Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", Path);
        }

        /// <summary>Fills the file system to its last byte.</summary>
        public void Fill()
        {
            using var f = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create);
            var block = new byte[4096];
            try { while (true) { f.Write(block); f.Flush(true); } }
            catch (IOException) { /* full */ }
        }

        public void Dispose()
        {
            Run("umount", "-l", Path);
            try { Directory.Delete(Path, true); } catch (IOException) { }
        }

        private static void Run(string file, params string[] args)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)}: {err}");
        }
    }

    [MountFact]
    public void A_read_only_data_folder_is_named_and_the_run_stops_with_code_2()
    {
        using var ro = new Mount("ro,size=64k");
        var run = OcheProcess.Run(Timeout, "--headless", "--frames", "30", "--data-dir", ro.Path);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains($"cannot write to the data folder {ro.Path}: Read-only file system", run.Stderr);
        Assert.DoesNotContain("service.lock", run.Stderr);
        Assert.DoesNotContain("Unhandled", run.Stderr);
    }

    [MountFact]
    public void On_a_full_disk_the_game_plays_on_says_it_cannot_save_and_why_the_service_did_not_start()
    {
        using var full = new Mount("size=256k");
        full.Fill();
        var run = OcheProcess.Run(Timeout, "--headless", "--frames", "600", "--data-dir", full.Path, "--match", "practice-countup", "--autoplay");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("the game service did not start: the disk of the data folder is full", run.Stderr);
        Assert.Contains("the log file", run.Stderr);
        Assert.Contains("[Warning] Cannot save: ", run.Stdout);
        // Every failed save is said once, not once per frame.
        Assert.Single(run.Stderr.Split('\n'), l => l.Contains("PlayerPrefs not saved"));
        Assert.DoesNotContain("Unhandled", run.Stderr);

        // Space comes back: the next run writes its log and preferences again.
        File.Delete(Path.Combine(full.Path, "filler"));
        var again = OcheProcess.Run(Timeout, "--headless", "--frames", "30", "--data-dir", full.Path, "--server", "http://127.0.0.1:1");
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.DoesNotContain("Cannot save", again.Stdout);
        Assert.True(File.Exists(Path.Combine(full.Path, "prefs.json")), "no preferences written once there was space");
    }

    [Fact]
    public void A_data_folder_below_a_file_is_refused_with_code_2()
    {
        using var dir = new OcheProcess.TempDir();
        var file = Path.Combine(dir.Path, "plain-file");
        File.WriteAllText(file, "x");
        var run = OcheProcess.Run(Timeout, "--headless", "--frames", "5", "--data-dir", Path.Combine(file, "data"));
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("cannot write to the data folder", run.Stderr);
    }
}
