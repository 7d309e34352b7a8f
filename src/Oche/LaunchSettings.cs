using System.CommandLine;
using System.Numerics;

namespace Oche;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchSettings
{
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>With --screenshot: take it on the first frame a thrown dart has covered this share of its way to the board, then stop (null: the last frame).</summary>
    public float? ScreenshotAtFlight { get; init; }
    /// <summary>"route" or "result": take the picture when a checkout route or a computer battle's result shows.</summary>
    public string? ScreenshotAtMoment { get; init; }
    public string? Scene { get; init; }
    public string DataDir { get; init; } = "";
    public string? Server { get; init; }
    public bool Autoplay { get; init; }
    public int? Seed { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Keep the still part of the 3D picture in an offscreen copy (off: draw everything every frame, for driver trouble).</summary>
    public bool StillCache { get; init; } = true;
    public string? Language { get; init; }
    /// <summary>A match to start in, as <c>Oche.Game.Match.MatchLaunch</c> reads it; implies the "Game" scene.</summary>
    public string? Match { get; init; }
    /// <summary>The bot's skill, 0 (wild) .. 1 (dead-on); null keeps the game's default.</summary>
    public float? Skill { get; init; }
    /// <summary>Headless, in a live session: virtual seconds per wall-clock second (1: the peer's pace; more for quick test runs).</summary>
    public double LivePace { get; init; } = 1;
    /// <summary>League battles the --autoplay bot starts from the home screen.</summary>
    public int Battles { get; init; }
    /// <summary>Live rematches the --autoplay bot accepts on a live battle's result.</summary>
    public int AutoplayRematch { get; init; }
    /// <summary>A league screen to keep in view, as <c>Oche.Game.Online.LeagueLook</c> reads it.</summary>
    public string? Look { get; init; }
    /// <summary>With the bot: before it plays, it visits the shop, the records and the replays (and pictures them with --screenshot).</summary>
    public bool AutoplayTour { get; init; }
    /// <summary>After the last frame (and its picture), keep the game running until this file exists, then quit.</summary>
    public string? HoldUntil { get; init; }
    /// <summary>With the bot: from the home screen it opens the watch list and watches the first live battle listed, to its end.</summary>
    public bool Watch { get; init; }
}

/// <summary>The executable's options. Bad input gives a message and exit code 2.</summary>
public static class CommandLine
{
    public const int BadUsage = 2;

    /// <summary>Parses <paramref name="args"/>; returns null to go on and run, or the exit code to stop with.</summary>
    public static int? Parse(string[] args, TextWriter output, TextWriter error, out LaunchSettings settings)
    {
        settings = new LaunchSettings();
        var headless = new Option<bool>("--headless") { Description = "No window: run on a virtual clock (fixed 1/60 s steps)" };
        var frames = new Option<long>("--frames") { Description = "Stop after N frames", HelpName = "N", CustomParser = r => Whole<long>(r, "--frames", "a whole number of frames") };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame (window only)", HelpName = "FILE" };
        var screenshotAt = new Option<string?>("--screenshot-at")
        {
            Description = "With --screenshot: take it on the first frame a thrown dart is midway to the board (or has covered SHARE of its way, 0..1), a checkout route shows (route), a computer battle's result is open (result), the opponent's dart is midway (opponent-dart) a live rematch offer the opponent accepted is open (rematch) a live battle waits for a dropped opponent (reconnect) or a watched one for a dropped player (watch-held), then stop",
            HelpName = "flight[:SHARE]|route|result|opponent-dart|rematch|reconnect|watch-held",
        };
        var scene = new Option<string?>("--scene") { Description = "Start in this scene instead of Boot", HelpName = "NAME" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Preferences, log and service database (default: the user's data folder)", HelpName = "DIR" };
        var server = new Option<string?>("--server") { Description = "Use this game service instead of starting the embedded one", HelpName = "URL" };
        server.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string?>();
            if (text != null && !(Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)))
                r.AddError($"--server needs an absolute http:// or https:// address, not '{text}'");
        });
        var autoplay = new Option<bool>("--autoplay") { Description = "A bot throws for the local player" };
        var seed = new Option<int>("--seed") { Description = "Seed of the random source, for repeatable runs", HelpName = "N", CustomParser = r => Whole<int>(r, "--seed", "a whole number") };
        var vsync = new Option<string>("--vsync") { Description = "Wait for the display refresh", HelpName = "on|off", DefaultValueFactory = _ => "on" };
        vsync.AcceptOnlyFromAmong("on", "off");
        var stillCache = new Option<string>("--still-cache") { Description = "Keep the still part of the 3D picture in an offscreen copy (off: draw it all every frame)", HelpName = "on|off", DefaultValueFactory = _ => "on" };
        stillCache.AcceptOnlyFromAmong("on", "off");
        var language = new Option<string?>("--language") { Description = "Text language instead of the system's", HelpName = "Japanese|English" };
        language.AcceptOnlyFromAmong("Japanese", "English");
        var match = new Option<string?>("--match") { Description = "Start straight in a match (implies --scene Game): tutorial, practice-01, practice-countup, training-<id>, battle-log", HelpName = "MATCH" };
        var look = new Option<string?>("--look") { Description = "Keep a league screen in view (screenshots): matching, result, ranking, profile", HelpName = "SCREEN" };
        look.AcceptOnlyFromAmong(Oche.Game.Online.LeagueLook.Kinds.ToArray());
        var battles = new Option<int>("--battles") { Description = "With --autoplay, league battles the bot starts from the home screen (default 0)", HelpName = "N" };
        battles.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 0) r.AddError("--battles must be 0 or more"); });
        var rematch = new Option<int>("--autoplay-rematch") { Description = "With --autoplay, live rematches the bot accepts on a live battle's result (default 0: it leaves the result as before)", HelpName = "N" };
        rematch.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 0) r.AddError("--autoplay-rematch must be 0 or more"); });
        var holdUntil = new Option<string?>("--hold-until")
        {
            Description = "After the last frame and its screenshot, keep running until FILE exists (at most 2 minutes), then quit: two windows of one battle each take their picture before either leaves",
            HelpName = "FILE",
        };
        var tour = new Option<bool>("--autoplay-tour") { Description = "With --autoplay: first buy and use an item, claim an achievement, look at the records and replay the last battle" };
        var skill = new Option<string?>("--skill") { Description = "Aim of the --autoplay bot, 0 (wild) to 1 (dead-on)", HelpName = "0..1" };
        var livePace = new Option<double>("--live-pace")
        {
            Description = "With --headless, in a live battle: virtual seconds per real second (default 1; both players need the same)",
            HelpName = "X", DefaultValueFactory = _ => 1,
        };
        livePace.Validators.Add(r => { if (r.GetValueOrDefault<double>() is not (>= 0.1 and <= 100)) r.AddError("--live-pace must be between 0.1 and 100"); });

        var watch = new Option<bool>("--watch") { Description = "With --autoplay: from the home screen open the watch list and watch the first live battle listed" };
        var root = new RootCommand("Oche Darts: a 3D darts game")
        {
            headless, frames, screenshot, screenshotAt, scene, dataDir, server, autoplay, seed, vsync, stillCache, language, match, skill, look, battles, rematch, tour, livePace, holdUntil,
            watch,
        };
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine($"oche: {e.Message}");
            error.WriteLine("Try 'oche --help'.");
            return BadUsage;
        }
        if (result.Action != null)
        {
            // --help and --version print and stop.
            return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
        }

        settings = new LaunchSettings
        {
            Headless = result.GetValue(headless),
            Frames = result.GetResult(frames) != null ? result.GetValue(frames) : null,
            Screenshot = result.GetValue(screenshot),
            Scene = result.GetValue(scene),
            DataDir = Path.GetFullPath(result.GetValue(dataDir) ?? Engine.EngineOptions.DefaultDataDir()),
            Server = result.GetValue(server)?.TrimEnd('/'),
            Autoplay = result.GetValue(autoplay),
            Seed = result.GetResult(seed) != null ? result.GetValue(seed) : null,
            VSync = result.GetValue(vsync) != "off",
            StillCache = result.GetValue(stillCache) != "off",
            Language = result.GetValue(language),
            Match = result.GetValue(match),
            LivePace = result.GetValue(livePace),
            Look = result.GetValue(look),
            Battles = result.GetValue(battles),
            AutoplayRematch = result.GetValue(rematch),
            AutoplayTour = result.GetValue(tour),
            HoldUntil = result.GetValue(holdUntil) is { } hold ? Path.GetFullPath(hold) : null,
            Watch = result.GetValue(watch),
        };
        // Checked after parsing: a validator would also run on text that is not a number at all.
        if (settings.Frames is <= 0)
        {
            error.WriteLine("oche: --frames must be at least 1");
            return BadUsage;
        }
        if (settings.Headless && settings.Screenshot != null)
        {
            error.WriteLine("oche: --screenshot needs the window; a headless run has no pixels. Drop --headless or --screenshot.");
            return BadUsage;
        }
        if (result.GetValue(screenshotAt) is { } at)
        {
            var moment = Oche.Game.Match.ScreenMoments.Names.Contains(at) ? at : null;
            var share = FlightShare(at);
            if (share == null && moment == null)
            {
                error.WriteLine($"oche: --screenshot-at takes flight or flight:SHARE (SHARE between 0 and 1, e.g. flight:0.3), route, result, opponent-dart, rematch, reconnect or watch-held, not '{at}'");
                return BadUsage;
            }
            if (settings.Screenshot == null)
            {
                error.WriteLine("oche: --screenshot-at says when to take the picture; give the file with --screenshot FILE");
                return BadUsage;
            }
            settings = moment != null ? settings with { ScreenshotAtMoment = moment } : settings with { ScreenshotAtFlight = share };
        }
        if (settings.Scene is { Length: 0 })
        {
            error.WriteLine("oche: --scene needs a scene name");
            return BadUsage;
        }
        if (result.GetValue(skill) is { } skillText)
        {
            // Invariant culture: "0.5" means a half whatever the machine's locale.
            if (!float.TryParse(skillText, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var k)
                || !float.IsFinite(k) || k < 0f || k > 1f)
            {
                error.WriteLine($"oche: --skill must be a number from 0 to 1, not '{skillText}'");
                return BadUsage;
            }
            settings = settings with { Skill = k };
        }
        if (settings.Match != null)
        {
            if (settings.Scene != null && settings.Scene != GameScene)
            {
                error.WriteLine($"oche: --match starts in the {GameScene} scene; it cannot go with --scene {settings.Scene}");
                return BadUsage;
            }
            settings = settings with { Scene = GameScene };
        }
        return null;
    }

    /// <summary>The share of the way of "flight" (midway) or "flight:SHARE", or null for any other text.</summary>
    private static float? FlightShare(string text)
    {
        const string flight = "flight";
        if (text == flight) return 0.5f;
        if (!text.StartsWith(flight + ":", StringComparison.Ordinal)) return null;
        // Invariant culture, as for --skill.
        return float.TryParse(text.AsSpan(flight.Length + 1), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)
               && v > 0f && v < 1f ? v : null;
    }

    /// <summary>A whole number in the option's own words when it is not one (the parser's message names a runtime type).</summary>
    private static T Whole<T>(System.CommandLine.Parsing.ArgumentResult r, string option, string what) where T : struct, IBinaryInteger<T>
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (T.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v)) return v;
        r.AddError($"{option} needs {what}, not '{text}'");
        return default;
    }

    /// <summary>The scene a match is played in.</summary>
    public const string GameScene = Oche.Game.Scenes.GameSetup.Game;
}
