/*
 * Starts oche.dll through the dotnet host, waits for it to exit and hands back its exit code with
 * everything it printed, while TempDir gives a run a data folder of its own.
 */
using System.Diagnostics;

namespace Oche.EndToEnd.Tests;

/// <summary>Runs the built executable (oche.dll next to the tests) and collects what it printed.</summary>
public static class OcheProcess
{
    public sealed record Outcome(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "oche.dll");

    public static Outcome Run(TimeSpan timeout, params string[] args) => RunWith(timeout, null, args);

    /// <summary>As <see cref="Run"/>, with environment variables set (a null value removes one).</summary>
    public static Outcome RunWith(TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            // The child's environment starts as a copy of this process's, so removing a key hides
            // an inherited variable.
            if (value == null) psi.Environment.Remove(key);
            else psi.Environment[key] = value;
        }
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs; a full pipe nobody reads would block the
        // child until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"oche {string.Join(' ', args)} did not exit within {timeout}");
        }
        p.WaitForExit();
        // Result blocks until each pipe reaches its end, so the text is complete.
        return new Outcome(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A fresh data folder removed when disposed.</summary>
    public sealed class TempDir : IDisposable
    {
        /// <summary>
        /// The Path initializer runs before this body, so the name is already set here.
        /// </summary>
        public TempDir() { Directory.CreateDirectory(Path); }
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "oche-e2e-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// An IOException, such as a file still open or a folder already gone, does not fail the
        /// test.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}
