using Oche;
using Oche.Engine;
using Oche.Game;
using Oche.Game.Scenes;
using Oche.Game.Service;

var code = CommandLine.Parse(args, Console.Out, Console.Error, out var settings);
if (code is { } stop) return stop;
return await Launcher.RunAsync(settings, Console.Error);

namespace Oche
{
    /// <summary>Runs the game from parsed settings: the service, the backend, the engine and its frames.</summary>
    public static class Launcher
    {
        public static async Task<int> RunAsync(LaunchSettings s, TextWriter error)
        {
            // A folder the game cannot write would lose every save; say so before anything starts.
            if (DataFolder.WhyNotWritable(s.DataDir) is { } unwritable)
            {
                error.WriteLine($"oche: cannot write to the data folder {s.DataDir}: {unwritable}. Give it write access or choose another with --data-dir.");
                return CommandLine.BadUsage;
            }
            if (s.Match != null)
            {
                // Checked before the service starts, so a typo costs nothing; applied once the engine exists.
                try { Oche.Game.Match.MatchLaunch.Check(s.Match); }
                catch (ArgumentException e)
                {
                    var why = e.ParamName != null ? e.Message.Replace($" (Parameter '{e.ParamName}')", "") : e.Message;
                    error.WriteLine($"oche: --match: {why}");
                    return CommandLine.BadUsage;
                }
            }

            // The embedded service starts on a worker thread while the window opens; the engine waits for its
            // address only when it configures the game, which is the first moment anything could call it.
            Task<EmbeddedService>? starting = null;
            FileStream? playerLock = null;
            if (s.Server != null) Console.WriteLine($"Game service: {s.Server} (given by --server)");
            else
            {
                try
                {
                    starting = EmbeddedService.Begin(s.DataDir, out var joins);
                    // Sharing another window's service, this one is a second player, who can battle the first live.
                    // Its folder must be chosen before the engine opens its preferences, so a joining start is awaited here
                    // (it only reads the other instance's address).
                    if (joins && !starting.GetAwaiter().GetResult().Owned && EmbeddedService.ClaimPlayerFolder(s.DataDir) is { } player)
                    {
                        playerLock = player.Lock;
                        s = s with { DataDir = player.Dir };
                        Console.WriteLine($"Player data: {player.Dir} (a second player on this machine)");
                    }
                }
                catch (Exception e) when (starting == null)
                {
                    starting = Task.FromException<EmbeddedService>(e);
                }
                catch (Exception)
                {
                    // Reported by AwaitService below, where the game learns it plays without its service.
                }
            }

            var holder = new ServiceHolder(null);
            var dataDir = s.DataDir;
            string? AwaitService()
            {
                if (starting == null) return null;
                try
                {
                    var service = starting.GetAwaiter().GetResult();
                    holder.Add(service);
                    Console.WriteLine($"Game service: {service.BaseUrl} ({(service.Owned ? "started here" : "shared with another instance")})");
                    return null;
                }
                catch (Exception e)
                {
                    // The game still runs; its service calls then fail and it shows its offline notices.
                    var trouble = $"the game service did not start: {EmbeddedService.DescribeStartFailure(e, dataDir)}; the game plays on without it";
                    error.WriteLine("oche: " + trouble);
                    return trouble;
                }
                finally { starting = null; }
            }
            try { return RunEngine(s, error, holder, AwaitService); }
            finally
            {
                // A window that failed to open never asked for the service: it is shut down all the same.
                if (starting != null) AwaitService();
                await holder.DisposeAsync();
                playerLock?.Dispose();
            }
        }

        /// <summary>
        /// The embedded service this instance uses. When it belongs to another instance that exits, this one
        /// starts the service itself on the same database and points the game at it, so it keeps playing.
        /// </summary>
        public sealed class ServiceHolder : IAsyncDisposable
        {
            private static readonly TimeSpan CheckEvery = TimeSpan.FromSeconds(2);
            private readonly List<EmbeddedService> _services = new();
            private Task<EmbeddedService?>? _takeOver;
            private DateTime _nextCheck = DateTime.UtcNow + CheckEvery;

            public ServiceHolder(EmbeddedService? service) { if (service != null) _services.Add(service); }

            public void Add(EmbeddedService service) => _services.Add(service);

            public EmbeddedService? Current => _services.Count == 0 ? null : _services[^1];

            /// <summary>Once per frame on the main loop: starts a check now and then, applies a finished take-over.</summary>
            public void Poll(EngineHost engine)
            {
                if (Current is not { Owned: false } shared) return;
                if (_takeOver == null)
                {
                    if (DateTime.UtcNow < _nextCheck) return;
                    _nextCheck = DateTime.UtcNow + CheckEvery;
                    _takeOver = shared.TakeOverIfOwnerGoneAsync();
                    return;
                }
                if (!_takeOver.IsCompleted) return;
                var done = _takeOver;
                _takeOver = null;
                if (done.IsFaulted) { Debug.LogError("The game service could not be taken over: " + done.Exception?.GetBaseException().Message); return; }
                if (done.Result is not { } mine) return;
                _services.Add(mine);
                ServiceEndpoint.BaseUrl = mine.BaseUrl;
                engine.Resources.Register(Zel.Url.ResourceName, Zel.Url.LoadAsset(mine.BaseUrl) ?? Zel.Url.ForBase(mine.BaseUrl));
                engine.Resources.Register(Zel.Ad.AdManager.ResourceName, Zel.Ad.AdManager.LoadAsset(mine.BaseUrl));
                Debug.Log($"Game service: {mine.BaseUrl} (taken over: the instance that ran it has exited)");
            }

            public async ValueTask DisposeAsync()
            {
                if (_takeOver != null)
                {
                    try { if (await _takeOver is { } late) _services.Add(late); } catch (Exception) { }
                }
                for (int i = _services.Count - 1; i >= 0; i--) await _services[i].DisposeAsync();
            }
        }

        private static int RunEngine(LaunchSettings s, TextWriter error, ServiceHolder services, Func<string?> awaitService)
        {
            IBackend backend;
            // A peer in a live battle runs on the wall clock, so the headless game keeps to it meanwhile.
            if (s.Headless) backend = new HeadlessBackend(540, 960) { PaceToWallClock = true, PaceFactor = s.LivePace };
            else
            {
                var fontPath = GameAssets.PathOf("fonts/Mplus1-Regular.otf");
                backend = WindowBackend.Create(s.VSync, fontPath, s.StillCache);
            }

            var options = new EngineOptions
            {
                DataDir = s.DataDir,
                RandomSeed = s.Seed,
                Configure = engine =>
                {
                    var serviceTrouble = awaitService();
                    // Before the game's set-up, which selects the language for the first screen.
                    Oche.Game.Player.SaveData.RequestedLanguage = s.Language;
                    // The game's class-wide settings belong to this engine, so they are set now it exists.
                    if ((services.Current?.BaseUrl ?? s.Server) is { } url) ServiceEndpoint.BaseUrl = url;
                    if (s.Match != null) Oche.Game.Match.MatchLaunch.Apply(s.Match);
                    if (s.Autoplay) Oche.Game.Match.Autoplay.Enabled = true;
                    if (s.Skill is { } skill) Oche.Game.Match.Autoplay.Skill = skill;
                    Oche.Game.Online.LeagueLook.Look = s.Look;
                    Oche.Game.Online.HomeAutoplay.Battles = s.Battles;
                    Oche.Game.Online.LiveRematch.AutoplayAccepts = s.AutoplayRematch;
                    Oche.Game.Online.WatchSession.AutoWatch = s.Watch;
                    if (s.AutoplayTour) { Oche.Game.Player.ProgressTour.Enabled = true; Oche.Game.Player.ProgressTour.ShotPrefix = s.Screenshot; }
                    GameSetup.Configure(engine);
                    if (s.Scene == BackendCheckScene.Name) BackendCheckScene.Register(engine);
                    if (s.Scene == StillLayerCheckScene.Name) StillLayerCheckScene.Register(engine);
                    engine.AddPoller(() => services.Poll(engine));
                    // Said on standard error before the engine existed; the log file keeps it too.
                    if (serviceTrouble != null) Debug.LogError(serviceTrouble);
                },
            };

            EngineHost engine;
            // The sounds and item pictures are made on worker threads while the window opens and the boot scene builds.
            if (!s.Headless) { _ = Oche.Game.Shell.SoundSynth.WarmUp(); _ = Oche.Game.Content.ItemIcons.WarmUp(); }
            try { engine = new EngineHost(backend, options); }
            catch (InvalidOperationException e)
            {
                error.WriteLine($"oche: {e.Message}");
                backend.Dispose();
                return 1;
            }
            using (engine)
            {
                if (s.Scene != null && !engine.Scenes.IsRegistered(s.Scene))
                {
                    error.WriteLine($"oche: no scene named '{s.Scene}'. Scenes: {string.Join(", ", engine.Scenes.RegisteredNames.DefaultIfEmpty("(none)"))}");
                    return CommandLine.BadUsage;
                }
                // Without a registered boot scene the window shows an empty frame.
                engine.Options.StartScene = s.Scene ?? (engine.Scenes.IsRegistered(GameSetup.Boot) ? GameSetup.Boot : null);
                if (engine.Options.StartScene != null) engine.Boot();

                long limit = s.Frames ?? long.MaxValue;
                bool moment = false;
                for (long n = 0; n < limit && !engine.QuitRequested; n++)
                {
                    engine.Frame();
                    // Checked after the frame is drawn, so the picture shows the dart where the check saw it.
                    if (s.ScreenshotAtFlight is { } share && Oche.Game.Match.ThrowManager.IsDartInFlightPast(engine, share)) { moment = true; break; }
                    if (s.ScreenshotAtMoment is { } named && Oche.Game.Match.ScreenMoments.Reached(named)) { moment = true; break; }
                }
                bool quitByGame = engine.QuitRequested;
                bool atMoment = s.ScreenshotAtFlight != null || s.ScreenshotAtMoment != null;
                // The picture is of the last frame run, taken before the quit's own frames move anything on.
                bool shot = s.Screenshot == null || (atMoment && !moment) || engine.Backend.SaveScreenshot(s.Screenshot);
                if (s.HoldUntil != null) HoldUntil(engine, s.HoldUntil, TimeSpan.FromMinutes(2));
                // A run that ends by its frame limit quits as a closed window does: the quit listeners store and send what they hold.
                if (!engine.QuitRequested) engine.Quit(engine.ExitCode);
                FinishPendingRequests(engine, TimeSpan.FromSeconds(Oche.Game.Shell.MainManager.QuitSaveWait));
                if (atMoment && !moment)
                {
                    error.WriteLine($"oche: --screenshot-at: {(s.ScreenshotAtMoment is { } m ? $"no {m} showed" : "no thrown dart reached that point of its flight")}{(quitByGame ? " before the game quit" : $" in {limit} frames")}; no screenshot written");
                    return 1;
                }

                if (s.Screenshot != null)
                {
                    if (!shot)
                    {
                        error.WriteLine($"oche: screenshot not written: {s.Screenshot}");
                        return 1;
                    }
                    Console.WriteLine($"Screenshot: {Path.GetFullPath(s.Screenshot)}");
                }
                return engine.ExitCode;
            }
        }

        /// <summary>
        /// Keeps the frames going until every request sent so far has its answer, at most <paramref name="limit"/>
        /// of wall-clock time. Disposing the engine cancels what is still on its way, and the last cloud save
        /// goes out in the very frame the window is closed. True when nothing was left waiting.
        /// </summary>
        /// <summary>Runs frames until <paramref name="file"/> exists, the game quits or the limit passes.</summary>
        private static void HoldUntil(EngineHost engine, string file, TimeSpan limit)
        {
            var until = DateTime.UtcNow + limit;
            while (!File.Exists(file) && !engine.QuitRequested && DateTime.UtcNow < until)
            {
                engine.Frame();
                if (engine.Backend.IsHeadless) Thread.Sleep(1);
            }
        }

        public static bool FinishPendingRequests(EngineHost engine, TimeSpan limit)
        {
            var http = HttpService.Current;
            var until = DateTime.UtcNow + limit;
            while (http.InFlightCount > 0)
            {
                if (DateTime.UtcNow >= until) return false;
                engine.Frame();
                // A headless frame takes no time; do not spin a core while the answer travels.
                Thread.Sleep(1);
            }
            // The answer is handed over in the poll after the sequences: one more frame lets its reader take it.
            engine.Frame();
            return true;
        }
    }
}
