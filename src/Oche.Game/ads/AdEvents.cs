using Oche.Engine;

namespace Zel.Ad;

/// <summary>What a listener hears of an ad's life. <c>args</c> is empty, or the network's own details.</summary>
public interface IAdEvent
{
    void OnAdLoaded(List<object> args);
    void OnAdFailedToLoad(List<object> args);
    void OnAdOpening(List<object> args);
    void OnAdClosed(List<object> args);
    void OnAdLeavingApplication(List<object> args);
    void OnAdRewarded(List<object> args);
}

/// <summary>A scene component that listens to a launcher's ad.</summary>
public abstract class AdEventBase : Component, IAdEvent
{
    public abstract void OnAdLoaded(List<object> args);
    public abstract void OnAdFailedToLoad(List<object> args);
    public abstract void OnAdOpening(List<object> args);
    public abstract void OnAdClosed(List<object> args);
    public abstract void OnAdLeavingApplication(List<object> args);
    public abstract void OnAdRewarded(List<object> args);
}

/// <summary>The six events, named so that one walk can tell any of them.</summary>
public enum AdEventKind { Loaded, FailedToLoad, Opening, Closed, LeavingApplication, Rewarded }

public static class AdEventTelling
{
    public static void Tell(this IAdEvent e, AdEventKind kind, List<object> args)
    {
        switch (kind)
        {
            case AdEventKind.Loaded: e.OnAdLoaded(args); break;
            case AdEventKind.FailedToLoad: e.OnAdFailedToLoad(args); break;
            case AdEventKind.Opening: e.OnAdOpening(args); break;
            case AdEventKind.Closed: e.OnAdClosed(args); break;
            case AdEventKind.LeavingApplication: e.OnAdLeavingApplication(args); break;
            case AdEventKind.Rewarded: e.OnAdRewarded(args); break;
        }
    }

    /// <summary>
    /// Tells every listener, last registered first. Absent listeners (and scene components that were
    /// destroyed) leave the list; a listener that throws is logged and the others still hear the event.
    /// </summary>
    public static void TellAll<T>(List<T?>? listeners, AdEventKind kind, List<object> args) where T : class, IAdEvent
        => Walk(listeners, l => l.Tell(kind, args), kind.ToString());

    /// <summary>The walk behind every telling: last to first, dropping absent and destroyed listeners, one failure stopping nobody.</summary>
    public static void Walk<T>(List<T?>? listeners, Action<T> tell, string what) where T : class
    {
        if (listeners == null) return;
        for (int i = listeners.Count - 1; i >= 0; i--)
        {
            // A listener may have shortened the list while it was told.
            if (i >= listeners.Count) continue;
            var l = listeners[i];
            if (l == null || l is Oche.Engine.Object { IsDestroyed: true })
            {
                listeners.RemoveAt(i);
                continue;
            }
            try { tell(l); }
            catch (Exception e) { Debug.LogError("Ad listener " + l.GetType().Name + " failed on " + what + ": " + e.Message); }
        }
    }

    public static List<object> Empty => new();
}

/// <summary>
/// The base of every network view: the listeners of the current load and the view's status. Concrete
/// views drive their network after the base operation and call the listener operations as it reports.
/// </summary>
public abstract class AdViewBase : IAdEvent
{
    public List<IAdEvent?>? iAdEventList = new();

    public AdStatus AdStatus { get; protected set; } = AdStatus.None;

    public virtual void LoadAd(List<IAdEvent> listeners) => iAdEventList = new List<IAdEvent?>(listeners);

    public virtual void ShowAd(List<IAdEvent> listeners)
    {
        iAdEventList ??= new List<IAdEvent?>();
        iAdEventList.AddRange(listeners);
    }

    public virtual void CloseAd(List<IAdEvent> listeners)
    {
        iAdEventList ??= new List<IAdEvent?>();
        iAdEventList.AddRange(listeners);
        AdEventTelling.TellAll(iAdEventList, AdEventKind.Closed, AdEventTelling.Empty);
        iAdEventList = null;
    }

    public virtual void OnAdLoaded(List<object> args) => AdEventTelling.TellAll(iAdEventList, AdEventKind.Loaded, args);
    public virtual void OnAdFailedToLoad(List<object> args) => AdEventTelling.TellAll(iAdEventList, AdEventKind.FailedToLoad, args);
    public virtual void OnAdOpening(List<object> args) => AdEventTelling.TellAll(iAdEventList, AdEventKind.Opening, args);
    public virtual void OnAdClosed(List<object> args) => AdEventTelling.TellAll(iAdEventList, AdEventKind.Closed, args);
    public virtual void OnAdLeavingApplication(List<object> args) => AdEventTelling.TellAll(iAdEventList, AdEventKind.LeavingApplication, args);
    public virtual void OnAdRewarded(List<object> args) => AdEventTelling.TellAll(iAdEventList, AdEventKind.Rewarded, args);
}
