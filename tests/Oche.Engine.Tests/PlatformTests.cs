/*
 * Checks the platform side of the engine: device and application facts, named resources, work
 * posted from other threads, and the random source. Each host-based test starts a headless host
 * through Make.Host and then reads static members such as SystemInfo, Application or Resources,
 * which take no host argument, so the host has to stay undisposed while they are read. Tests that
 * compare runs dispose one host before they start the next. Only the device id test hands over the
 * temporary directory, because its value has to outlive a host.
 */
using System.Globalization;
using Oche.Engine;

namespace Oche.Engine.Tests;

public sealed class PlatformTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the Guid keeps cases from
    /// sharing a directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "oche-platform-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never created the directory ends up here too: DirectoryNotFoundException is
        // an IOException, so it is swallowed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Device_id_is_random_per_installation_and_stable_across_runs()
    {
        string first;
        using (Make.Host(dataDir: _dir)) first = SystemInfo.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", first);
        using (Make.Host(dataDir: _dir)) Assert.Equal(first, SystemInfo.deviceUniqueIdentifier);
        // Without the shared directory the host must come up with a different id, which shows that
        // the id is stored with the data and not computed from the machine.
        using (Make.Host()) Assert.NotEqual(first, SystemInfo.deviceUniqueIdentifier);
    }

    [Theory]
    [InlineData("ja-JP", "Japanese")]
    [InlineData("en-US", "English")]
    [InlineData("en", "English")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("zh-Hans-CN", "Chinese")]
    [InlineData("", "English")]
    public void System_language_is_named_in_english(string culture, string expected)
        => Assert.Equal(expected, ApplicationInfo.LanguageName(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void Application_facts_come_from_the_options()
    {
        using var host = Make.Host(language: "Japanese");
        Assert.Equal("Japanese", Application.systemLanguage);
        Assert.Equal(("Oche Darts", "com.wendmark.darts"), (Application.productName, Application.identifier));
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.operatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.deviceModel));
        Application.OpenURL("market://details?id=com.wendmark.darts");
        Assert.Equal(new[] { "market://details?id=com.wendmark.darts" }, host.EngineHost.App.OpenedUrls);
        Assert.Null(host.EngineHost.App.UrlOpener); // headless: recorded, never handed to a browser
    }

    [Fact]
    public void Resources_are_built_once_on_first_load_and_missing_ones_are_logged()
    {
        int built = 0;
        using var host = Make.Host(configure: e => e.Resources.Register("Url", () => { built++; return new List<string> { "http://x" }; }));
        Assert.Equal(0, built);
        // Both loads must return the same list, so the factory's result is kept; the counter below
        // confirms that it ran once.
        Assert.Same(Resources.Load<List<string>>("Url"), Resources.Load<List<string>>("Url"));
        Assert.Equal(1, built);
        Assert.Null(Resources.Load<string>("Url")); // asked for the wrong kind
        Assert.Null(Resources.Load<object>("Nope"));
        Assert.True(host.EngineHost.Log.Contains("Nope", LogLevel.Warning));
    }

    [Fact]
    public async Task Work_posted_from_other_threads_runs_on_the_main_loop_and_a_failure_does_not_stop_the_rest()
    {
        using var host = Make.Host();
        var ran = new List<(string, int)>();
        await Task.Run(() =>
        {
            host.EngineHost.Post(() => ran.Add(("a", Environment.CurrentManagedThreadId)));
            host.EngineHost.Post(() => throw new InvalidOperationException("posted failure"));
            host.EngineHost.Post(() => ran.Add(("b", Environment.CurrentManagedThreadId)));
        });
        // The task has finished, so all three items are queued, yet none has run: Post only
        // queues, and the next frame runs them.
        Assert.Empty(ran);
        // Read after the await, since the test may resume on a different thread; the thread that
        // calls Frame is the one the work must run on.
        var loop = Environment.CurrentManagedThreadId;
        host.Frame();
        Assert.Equal(new[] { ("a", loop), ("b", loop) }, ran);
        Assert.True(host.EngineHost.Log.Contains("posted failure", LogLevel.Error));
    }

    [Fact]
    public void Random_source_repeats_under_a_seed()
    {
        static int[] Draw() => Enumerable.Range(0, 20).Select(_ => Oche.Engine.Random.Range(0, 1000)).ToArray();
        int[] a, b, c, again;
        using (Make.Host(seed: 42)) a = Draw();
        using (Make.Host(seed: 42)) b = Draw();
        using (Make.Host(seed: 43)) c = Draw();
        // Started with seed 1 and then reseeded, so matching the first draw proves that InitState
        // restarts the sequence completely.
        using (Make.Host(seed: 1)) { Oche.Engine.Random.InitState(42); again = Draw(); }
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Equal(a, again);
        using (Make.Host())
        {
            for (int i = 0; i < 200; i++)
            {
                var f = Oche.Engine.Random.Range(2f, 3f);
                // InRange accepts both ends, so a result of exactly 3 would pass.
                Assert.InRange(f, 2f, 3f);
                Assert.Equal(5, Oche.Engine.Random.Range(5, 5)); // an empty range gives its start
            }
        }
    }
}
