using Oche.Engine;

namespace Zel.Ad;

/// <summary>
/// One placement of a screen: asks the catalogue for an entry of its spot, drives the network view the
/// entry names, and passes the view's events on to the scene listeners.
/// </summary>
public class AdLauncher : Component, IAdEvent
{
    public int _spot;
    /// <summary>Load or show when enabled, and show as soon as a load completes.</summary>
    public bool _onEnableOpen;
    /// <summary>Close the ad when disabled.</summary>
    public bool _onDisableClose;
    public List<AdViewBase?> _adViewList = new();
    public List<AdEventBase?> _adEventList = new();
    public AdParameter? _adParameter;

    private AdViewBase? _current;

    /// <summary>The view chosen by the last load.</summary>
    public AdViewBase? CurrenrtAdView => _current;

    private static bool CatalogueUnsettled => AdManager.AdStatus is AdStatus.Loading or AdStatus.FailedToLoad;

    public virtual void LoadAd(List<IAdEvent> listeners)
    {
        var all = new List<IAdEvent> { this };
        all.AddRange(listeners);
        if (CatalogueUnsettled)
        {
            OnAdFailedToLoad(AdEventTelling.Empty);
            return;
        }
        _adParameter = AdManager.Judge(_spot);
        if (_adParameter == null) return;
        var type = _adParameter.type;
        if (type < 0 || type >= _adViewList.Count) return;
        _current = _adViewList[type];
        _current?.LoadAd(all);
    }

    public virtual void ShowAd(List<IAdEvent> listeners)
    {
        if (CatalogueUnsettled)
        {
            OnAdFailedToLoad(AdEventTelling.Empty);
            return;
        }
        _current?.ShowAd(listeners);
    }

    public virtual void CloseAd(List<IAdEvent> listeners)
    {
        if (CatalogueUnsettled)
        {
            OnAdFailedToLoad(AdEventTelling.Empty);
            return;
        }
        _current?.CloseAd(listeners);
    }

    public virtual void OnAdLoaded(List<object> args)
    {
        if (_onEnableOpen) ShowAd(new List<IAdEvent>());
        ExecuteEvent(AdEventKind.Loaded, args);
    }

    public virtual void OnAdFailedToLoad(List<object> args) => ExecuteEvent(AdEventKind.FailedToLoad, args);
    public virtual void OnAdOpening(List<object> args) => ExecuteEvent(AdEventKind.Opening, args);
    public virtual void OnAdClosed(List<object> args) => ExecuteEvent(AdEventKind.Closed, args);
    public virtual void OnAdLeavingApplication(List<object> args) => ExecuteEvent(AdEventKind.LeavingApplication, args);
    public virtual void OnAdRewarded(List<object> args) => ExecuteEvent(AdEventKind.Rewarded, args);

    /// <summary>Tells the scene listeners, last to first.</summary>
    public virtual void ExecuteEvent(AdEventKind kind, List<object> args) => AdEventTelling.TellAll(_adEventList, kind, args);

    protected override void OnEnable()
    {
        // With no view chosen yet there is nothing to show, so a first enabling loads.
        if (!_onEnableOpen) return;
        var scene = _adEventList.Where(l => l != null).Cast<IAdEvent>().ToList();
        switch (_current?.AdStatus ?? AdStatus.None)
        {
            case AdStatus.None:
            case AdStatus.FailedToLoad:
                LoadAd(scene);
                break;
            case AdStatus.Loaded:
                ShowAd(scene);
                break;
        }
    }

    protected override void OnDisable()
    {
        if (_onDisableClose) CloseAd(new List<IAdEvent>());
    }
}
