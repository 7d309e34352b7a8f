using System.Globalization;
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Shell;
using Zel.Ad.Mediation;
using Color = Oche.Engine.Color;
using Object = Oche.Engine.Object;

namespace Zel.Ad;

/// <summary>
/// A screen's promise that its bottom strip (<see cref="Height"/> high on the reference canvas) holds no
/// board, score panel or button. A banner is drawn only while the active screen carries one.
/// </summary>
public sealed class AdBannerSpace : Component
{
    public const float Height = 56f;

    private sealed class State { public readonly List<AdBannerSpace> spaces = new(); }
    private static State S => EngineHost.Current.Service(static _ => new State());

    /// <summary>The active screen leaves its strip free (a space that is there, active and not destroyed).</summary>
    public static bool Available
    {
        get
        {
            var spaces = S.spaces;
            spaces.RemoveAll(static s => s.IsDestroyed);
            return spaces.Exists(static s => s.isActiveAndEnabled);
        }
    }

    protected override void Awake() => S.spaces.Add(this);
}

/// <summary>
/// Where the networks' ads appear: the banner strip and the full-screen interstitial or video, drawn with
/// the UI kit on a canvas of their own above the screens (below the scene fade). Lives for the run.
/// </summary>
public sealed class AdPresenter : Component
{
    public const int Order = 9000;
    public const string ObjectName = "AdPresenter";

    private sealed class State { public AdPresenter? presenter; }
    private static State S => EngineHost.Current.Service(static _ => new State());

    /// <summary>The run's presenter, made on first use.</summary>
    public static AdPresenter Current
    {
        get
        {
            var s = S;
            if (s.presenter is { IsDestroyed: false } p) return p;
            var canvas = ScreenBuilder.Canvas(ObjectName, Order);
            Object.DontDestroyOnLoad(canvas);
            p = canvas.AddComponent<AdPresenter>();
            p.Build(canvas.transform);
            return s.presenter = p;
        }
    }

    // Banner
    private GameObject _bannerRoot = null!;
    private Image _bannerPicture = null!;
    private Text _bannerAdvertiser = null!, _bannerHeadline = null!;
    private object? _bannerOwner;
    private Action? _bannerClick;

    // Full screen
    private GameObject _fullRoot = null!, _countdownPill = null!;
    private Image _picture = null!;
    private Text _advertiser = null!, _headline = null!, _body = null!, _cta = null!, _countdown = null!, _closeCaption = null!;
    private AdCreativeJson? _shown;
    private bool _video, _ended, _started;
    private float _elapsed;
    private Action? _click, _videoEnd;
    private Action<bool>? _closed;

    public bool BannerShown => _bannerOwner != null;
    /// <summary>The banner is on screen (shown, and the active screen leaves room for it).</summary>
    public bool BannerVisible => _bannerRoot.activeSelf;
    public bool FullScreenOpen => _shown != null;
    public bool ShowingVideo => _shown != null && _video;
    public AdCreativeJson? FullScreenCreative => _shown;
    /// <summary>Whole seconds of the video still to run (0 once it ran to its end).</summary>
    public int VideoSecondsLeft => _shown == null || !_video ? 0 : Math.Max(0, (int)MathF.Ceiling(_shown.seconds - _elapsed - 1e-4f));

    private void Build(Transform root)
    {
        var bottom = new Vector2(0.5f, 0f);
        _bannerPicture = ScreenBuilder.Box(root, "Banner", Color.white, bottom, new Vector2(450, 50), new Vector2(0, 25));
        _bannerRoot = _bannerPicture.gameObject;
        var banner = _bannerRoot.AddComponent<Button>();
        banner.targetGraphic = _bannerPicture;
        banner.onClick.AddListener(() => _bannerClick?.Invoke());
        var bt = _bannerRoot.transform;
        AdBadge(bt, new Vector2(0f, 1f), new Vector2(16, -9));
        _bannerAdvertiser = ScreenBuilder.Label(bt, "Advertiser", "", 12, new Vector2(0f, 0.5f), new Vector2(250, 12), new Vector2(300, 16), TextAnchor.MiddleLeft, Palette.Muted);
        _bannerHeadline = ScreenBuilder.Label(bt, "Headline", "", TypeSize.Label, new Vector2(0f, 0.5f), new Vector2(250, -8), new Vector2(300, 24), TextAnchor.MiddleLeft);
        _bannerRoot.SetActive(false);

        var dim = ScreenBuilder.Fill(root, "FullScreen", Palette.Overlay);
        _fullRoot = dim.gameObject;
        var ft = _fullRoot.transform;
        var centre = new Vector2(0.5f, 0.5f);
        _picture = ScreenBuilder.Decor(ft, "Picture", Color.white, centre, new Vector2(306, 544), new Vector2(0, 30));
        var pt = _picture.transform;
        AdBadge(pt, new Vector2(0f, 1f), new Vector2(20, -12));
        _advertiser = ScreenBuilder.Label(pt, "Advertiser", "", TypeSize.Small, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(280, 24), color: Palette.Ink);
        ScreenBuilder.Decor(pt, "TextPanel", Palette.Scrim, new Vector2(0.5f, 0f), new Vector2(306, 120), new Vector2(0, 60));
        _headline = ScreenBuilder.Label(pt, "Headline", "", TypeSize.Heading, new Vector2(0.5f, 0f), new Vector2(0, 92), new Vector2(290, 34), color: Palette.Gold);
        _body = ScreenBuilder.Label(pt, "Body", "", TypeSize.Small, new Vector2(0.5f, 0f), new Vector2(0, 46), new Vector2(280, 52));
        var cta = ScreenBuilder.Button(ft, "CallToAction", "", centre, new Vector2(240, Spacing.Button), new Vector2(0, -282), () => _click?.Invoke(), Palette.Accent, TypeSize.Body);
        _cta = cta.GetComponentInChildren<Text>()!;
        var close = ScreenBuilder.Button(ft, "Close", "×", new Vector2(1f, 1f), new Vector2(48, 48), new Vector2(-36, -36), Close, Palette.Panel, TypeSize.Title);
        _closeCaption = close.GetComponentInChildren<Text>()!;
        _countdownPill = ScreenBuilder.Box(ft, "Countdown", Palette.Panel, new Vector2(0f, 1f), new Vector2(200, 40), new Vector2(116, -36)).gameObject;
        _countdown = ScreenBuilder.Label(_countdownPill.transform, "Text", "", TypeSize.Label, centre, Vector2.Zero, new Vector2(190, 32), color: Palette.Gold);
        _fullRoot.SetActive(false);
    }

    private readonly List<Text> _badges = new();

    private void AdBadge(Transform parent, Vector2 anchor, Vector2 at)
    {
        var badge = ScreenBuilder.Decor(parent, "AdBadge", Palette.Gold, anchor, new Vector2(30, 16), at);
        _badges.Add(ScreenBuilder.Label(badge.transform, "Text", "Ad", 11, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 16), color: Palette.Night));
    }

    // Ads are asked for in the game's language, so the badge and the count-down speak it too.
    private void Badge(AdCreativeJson c)
    {
        foreach (var b in _badges) b.text = Localization.GetText("ad_badge");
    }

    public void ShowBanner(object owner, AdCreativeJson creative, AdSize size, Action onClick)
    {
        _bannerOwner = owner;
        _bannerClick = onClick;
        _bannerPicture.sprite = creative.Picture(0);
        Badge(creative);
        _bannerAdvertiser.text = creative.advertiser;
        _bannerHeadline.text = creative.headline;
        // Inside the screen's free strip, whatever size the network asked for.
        ScreenBuilder.Rect(_bannerRoot).Place(new Vector2(0.5f, 0f), new Vector2(Math.Min(size.Width, 450), Math.Min(size.Height, AdBannerSpace.Height - 4)),
            new Vector2(0, 2), new Vector2(0.5f, 0f));
    }

    /// <summary>Takes the banner away, when <paramref name="owner"/> is the banner on show.</summary>
    public void HideBanner(object owner)
    {
        if (_bannerOwner != owner) return;
        _bannerOwner = null;
        _bannerClick = null;
        _bannerRoot.SetActive(false);
    }

    /// <summary>
    /// Opens a full-screen ad. A video runs its pictures one a second with a count-down and calls
    /// <paramref name="videoEnd"/> once when it ran to its end. The close control is always there;
    /// <paramref name="closed"/> hears whether the video had run to its end.
    /// </summary>
    public void OpenFullScreen(AdCreativeJson creative, bool video, Action onClick, Action<bool> closed, Action? videoEnd = null)
    {
        // One full-screen ad at a time, and interstitials only as often as the pacing allows:
        // a refused one is reported closed at once, so that nothing waits for it.
        if (_shown != null || (!video && !AdPacing.TryBeginInterstitial()))
        {
            Debug.Log("AdPresenter : full-screen ad not shown (" + (_shown != null ? "another is open" : "too soon, or in a match") + ")");
            closed(false);
            return;
        }
        _shown = creative;
        _video = video;
        _ended = false;
        _started = false;
        _elapsed = 0f;
        _click = onClick;
        _closed = closed;
        _videoEnd = videoEnd;
        _picture.sprite = creative.Picture(0);
        Badge(creative);
        _advertiser.text = creative.advertiser;
        _headline.text = creative.headline;
        _body.text = creative.body;
        _cta.text = creative.cta;
        _countdownPill.SetActive(video);
        UpdateCountdown();
        _fullRoot.SetActive(true);
    }

    /// <summary>
    /// The network confirmed that the video started: its run time counts from here, so that the network,
    /// which times the run from the same moment, never finds it cut short.
    /// </summary>
    public void VideoStarted(AdCreativeJson creative)
    {
        if (_shown == creative) _started = true;
    }

    /// <summary>The close control: ends the ad, a video whether or not it ran to its end.</summary>
    public void Close()
    {
        if (_shown == null) return;
        var closed = _closed;
        bool ended = _ended;
        _shown = null;
        _closed = null;
        _click = null;
        _videoEnd = null;
        _fullRoot.SetActive(false);
        closed?.Invoke(ended);
    }

    /// <summary>The creative's call to action (the player leaves for the advertiser).</summary>
    public void ClickCreative() => _click?.Invoke();

    protected override void LateUpdate()
    {
        bool banner = _bannerOwner != null && AdBannerSpace.Available && _shown == null;
        if (_bannerRoot.activeSelf != banner) _bannerRoot.SetActive(banner);
        if (_shown == null || !_video || _ended || !_started) return;
        // Ads run in real time, also while the game's time is paused.
        _elapsed += Time.unscaledDeltaTime;
        _picture.sprite = _shown.Picture((int)_elapsed);
        if (_elapsed >= _shown.seconds)
        {
            _ended = true;
            _picture.sprite = _shown.Picture(_shown.frames.Length - 1);
            var end = _videoEnd;
            _videoEnd = null;
            end?.Invoke();
        }
        UpdateCountdown();
    }

    private void UpdateCountdown()
    {
        if (!_video || _shown == null) return;
        int left = VideoSecondsLeft;
        _countdown.text = left > 0
            ? Localization.GetText("ad_reward_in").Replace("%s", left.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            : Localization.GetText("ad_reward_earned");
        _closeCaption.color = left > 0 ? Palette.Muted : Palette.Ink;
    }
}
