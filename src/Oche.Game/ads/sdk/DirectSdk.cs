using Oche.Engine;

namespace Zel.Ad.Direct;

/// <summary>The object the direct network reports to, by the name it was registered under.</summary>
public interface IDirectNetworkReceiver
{
    void OnNetworkEventReceived(string report);
}

/// <summary>
/// The direct network: it keeps one interstitial and one rewarded video of its own and reports each step as
/// a short text sent to the one listener object registered by name (the last one registered wins).
/// </summary>
public static class DirectSdk
{
    private sealed class Slot(string format)
    {
        public readonly string format = format;
        public string token = "";
        public AdCreativeJson? creative;
        public bool loading;
    }

    private sealed class State
    {
        public string listener = "";
        public readonly Dictionary<string, string> byFormat = new();
        public readonly Slot interstitial = new("interstitial"), rewarded = new("rewarded");
    }

    private static State S => EngineHost.Current.Service(static _ => new State());

    public static string ListenerName => S.listener;

    public static void SetListener(string objectName) => S.listener = objectName;

    /// <summary>
    /// Registers the listener object of one format ("interstitial" or "rewarded"). Each format's reports go
    /// to its own listener, so that a video's outcome never lands with the interstitial's listeners;
    /// a format without one reports to the object registered last.
    /// </summary>
    public static void SetListener(string objectName, string format)
    {
        S.byFormat[format] = objectName;
        S.listener = objectName;
    }

    public static bool IsInterstitialPreloaded() => S.interstitial.creative != null;
    public static void PreloadInterstitial() => Preload(S.interstitial, "interstitial");
    public static void ShowInterstitial() => Show(S.interstitial, false);

    public static bool IsRewardedVideoReady() => S.rewarded.creative != null;
    public static void LoadRewardedVideo() => Preload(S.rewarded, "rewarded");
    public static void ShowRewardedVideo() => Show(S.rewarded, true);

    private static void Preload(Slot slot, string format)
    {
        if (slot.loading || slot.creative != null) return;
        slot.loading = true;
        AdNetworkClient.Post<DirectAnswerJson>("/Ad/Direct/Preload", (a, error) =>
        {
            slot.loading = false;
            if (a?.creative != null && error == null)
            {
                slot.token = a.token;
                slot.creative = a.creative;
            }
            if (a is { events.Length: > 0 }) Send(slot, a.events);
            else Send(slot, format == "rewarded" ? "LOADREWARDEDFAILED:" + error : "LOADINTERFAILED:" + error);
        }, ("format", format), ("language", AdNetworkClient.Language));
    }

    private static void Show(Slot slot, bool video)
    {
        var creative = slot.creative;
        if (creative == null) return;
        var token = slot.token;
        slot.creative = null;
        slot.token = "";
        AdNetworkClient.Post<DirectAnswerJson>("/Ad/Direct/Show", (a, _) =>
        {
            if (a == null) return;
            if (a.events.Length > 0) AdPresenter.Current.VideoStarted(creative);
            Send(slot, a.events);
        }, ("token", token));
        // The network reports a video's approval before its close: a close asked for while the
        // approval is still on its way waits for it.
        bool completing = false;
        Action? closeWhenDone = null;
        void CloseReport() => AdNetworkClient.Post<DirectAnswerJson>("/Ad/Direct/Close", (a, _) =>
        {
            // Closed is closed, whether or not the network heard of it.
            Send(slot, a is { events.Length: > 0 } ? a.events : new[] { video ? "HIDDENREWARDED" : "HIDDENINTER" });
        }, ("token", token));
        AdPresenter.Current.OpenFullScreen(creative, video,
            () => AdNetworkClient.Post<DirectAnswerJson>("/Ad/Direct/Click", (_, _) => { }, ("token", token)),
            _ =>
            {
                if (completing) closeWhenDone = CloseReport;
                else CloseReport();
            },
            video
                ? () =>
                {
                    completing = true;
                    AdNetworkClient.Post<DirectAnswerJson>("/Ad/Direct/Complete", (a, error) =>
                    {
                        completing = false;
                        if (error == null && a != null && a.completionToken.Length > 0)
                        {
                            AdRewardReceipt.Keep(a.completionToken);
                            Send(slot, a.events);
                        }
                        var close = closeWhenDone;
                        closeWhenDone = null;
                        close?.Invoke();
                    }, ("token", token));
                }
                : null);
    }

    private static void Send(Slot slot, params string[] reports)
    {
        var name = S.byFormat.TryGetValue(slot.format, out var n) ? n : S.listener;
        foreach (var report in reports)
        {
            var receiver = GameObject.Find(name)?.GetComponent<IDirectNetworkReceiver>();
            if (receiver == null)
            {
                Debug.Log("DirectSdk : no listener object '" + name + "' for " + report);
                continue;
            }
            try { receiver.OnNetworkEventReceived(report); }
            catch (Exception e) { Debug.LogError("DirectSdk : the listener failed on " + report + ": " + e.Message); }
        }
    }
}
