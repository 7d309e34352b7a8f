using System.Collections;
using System.Numerics;
using Oche.Engine;
using Oche.Game.Shell;
using Zel.Ad;

namespace Oche.Game.Ads;

/// <summary>The banner: loaded 3 seconds after start (and after every <see cref="ShowAd"/>), shown once loaded.</summary>
public sealed class AdBanner : AdEventBase, IBannerAd
{
    public const float LoadDelay = 3f;

    public AdLauncher? adLauncher;

    protected override void Start() => StartCoroutine(LoadLater());

    public void ShowAd() => StartCoroutine(LoadLater());

    public void CloseAd() => adLauncher?.CloseAd(new List<IAdEvent>());

    private IEnumerator LoadLater()
    {
        yield return new WaitForSeconds(LoadDelay);
        adLauncher?.LoadAd(new List<IAdEvent>());
    }

    public override void OnAdLoaded(List<object> args) => adLauncher?.ShowAd(new List<IAdEvent>());
    public override void OnAdFailedToLoad(List<object> args) { }
    public override void OnAdOpening(List<object> args) { }
    public override void OnAdClosed(List<object> args) { }
    public override void OnAdLeavingApplication(List<object> args) { }
    public override void OnAdRewarded(List<object> args) { }

    void IBannerAd.Show() => ShowAd();
    void IBannerAd.Close() => CloseAd();
}

/// <summary>
/// The rewarded video: says whether one is ready, and runs the reward action after the network said the
/// video was watched to the end. Loads are refused for the first 3 seconds, and for a while after a
/// failure, so that a network without ads is not asked again every frame.
/// </summary>
public sealed class AdVideo : AdEventBase, IRewardedVideoAd
{
    public const float InitDelay = 3f;
    /// <summary>Seconds after a failed load before the next load is tried.</summary>
    public const float RetryDelay = 10f;

    public AdLauncher? adLancher;
    private bool _adReady, _load, _adReward;
    private float _retryAt;
    public bool init;
    public Action? adRewardAction;

    public bool adReady => _adReady;
    public bool load => _load;
    public bool adReward => _adReward;

    protected override void Start() => StartCoroutine(Init());

    private IEnumerator Init()
    {
        yield return new WaitForSeconds(InitDelay);
        init = true;
    }

    public void LoadAd()
    {
        if (!init || Time.realtimeSinceStartup < _retryAt) return;
        _adReady = false;
        _load = true;
        adLancher?.LoadAd(new List<IAdEvent>());
        // No entry for the spot this time (shares below 100): no outcome will come, so try again later.
        if (_load && adLancher is { _adParameter: null }) OnAdFailedToLoad(new List<object>());
    }

    public void ShowAd(Action? rewardAction)
    {
        if (!_adReady) return;
        adLancher?.ShowAd(new List<IAdEvent>());
        adRewardAction = rewardAction;
    }

    public override void OnAdLoaded(List<object> args) => _adReady = true;

    public override void OnAdFailedToLoad(List<object> args)
    {
        _adReady = false;
        _load = false;
        _retryAt = Time.realtimeSinceStartup + RetryDelay;
    }

    public override void OnAdClosed(List<object> args) { _adReady = false; _load = false; }
    public override void OnAdRewarded(List<object> args) => _adReward = true;
    public override void OnAdOpening(List<object> args) { }
    public override void OnAdLeavingApplication(List<object> args) { }

    protected override void Update()
    {
        if (!_adReward || adRewardAction == null) return;
        _adReward = false;
        var action = adRewardAction;
        adRewardAction = null;
        action();
    }

    bool IRewardedVideoAd.IsLoaded => _load;
    bool IRewardedVideoAd.IsReady => _adReady;
    void IRewardedVideoAd.Load() => LoadAd();
    void IRewardedVideoAd.Show(Action onReward) => ShowAd(onReward);
}

/// <summary>An interstitial shown behind a short waiting overlay, which is removed at the latest <see cref="forceCloseTime"/> after the show request.</summary>
public sealed class AdLoading : AdEventBase
{
    public AdLauncher? adLancherResultIntersitital;
    public GameObject? adloadingObject;
    public bool adReady;
    public float loadingTime = 1.5f;
    public float forceCloseTime = 5.0f;
    private Action? _finish;
    private Sequence? _show;

    public void LoadResultInterstitial() => adLancherResultIntersitital?.LoadAd(new List<IAdEvent>());

    public void ShowResultInterstitial()
    {
        if (!adReady) return;
        // Too soon after the last one: no overlay, no ad.
        if (!AdPacing.InterstitialAllowed) return;
        if (_show is { IsRunning: true }) _show.Stop();
        _show = StartCoroutine(ShowSequence());
    }

    private IEnumerator ShowSequence()
    {
        adloadingObject?.SetActive(true);
        yield return new WaitForSeconds(loadingTime);
        adLancherResultIntersitital?.ShowAd(new List<IAdEvent>());
        yield return new WaitForSeconds(forceCloseTime);
        adloadingObject?.SetActive(false);
    }

    public override void OnAdLoaded(List<object> args) => adReady = true;
    public override void OnAdFailedToLoad(List<object> args) => _finish = HideOverlay;
    public override void OnAdClosed(List<object> args) => _finish = HideOverlay;
    public override void OnAdOpening(List<object> args) { }
    public override void OnAdLeavingApplication(List<object> args) { }
    public override void OnAdRewarded(List<object> args) { }

    private void HideOverlay() => adloadingObject?.SetActive(false);

    protected override void Update()
    {
        if (_finish == null) return;
        var f = _finish;
        _finish = null;
        f();
    }
}

/// <summary>The overlay's spinner: turns its picture in 30-degree steps 20 times a second, in real time.</summary>
public sealed class AdLoadingEffect : Component
{
    public GameObject? loadingImage;
    public float rotateTimer;
    public float angle = 30.0f;

    protected override void Update()
    {
        rotateTimer -= Time.unscaledDeltaTime;
        if (rotateTimer >= 0f || loadingImage == null) return;
        rotateTimer = 0.05f;
        var t = loadingImage.transform;
        t.eulerAngles = new Vector3(0f, 0f, t.eulerAngles.Z + angle);
    }
}
