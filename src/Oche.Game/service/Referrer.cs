using Oche.Engine;
using Oche.Game.Service;
using Zel.Json;

namespace Zel;

/// <summary>
/// Reports once per installation the kind of referral that brought it. The kind comes from the
/// platform's install-referrer receiver; the desktop has none, so there is nothing to report.
/// </summary>
public sealed class Referrer
{
    public const string IsSendReferrerTypeKey = "Zel.Referrer.ReferrerManager.IsSendReferrerTypeKey";

    public static bool IsSendReferrerType
    {
        get => PlayerPrefs.GetInt(IsSendReferrerTypeKey, 0) == 1;
        set { PlayerPrefs.SetInt(IsSendReferrerTypeKey, value ? 1 : 0); PlayerPrefs.Save(); }
    }

    public JsonController<JsonBase>? SendReferrerTypeUser(string generateId)
    {
        var bridge = PlatformBridge.Current;
        string kind = "";
        try { kind = bridge.GetReferrerType?.Invoke() ?? ""; }
        catch (Exception e) { Debug.Log("ReferrerManager.GetReferrerType : " + e.Message); }
        if (kind.Length == 0 || IsSendReferrerType) return null;

        return ReferrerClient.RegisterUser(kind, generateId, _ =>
            {
                try { bridge.RemoveReferrerType?.Invoke(); }
                catch (Exception e) { Debug.Log("ReferrerManager.RemoveReferrerType : " + e.Message); }
                Debug.Log("ReferrerManager.SendReferrerTypeUser : Success");
                IsSendReferrerType = true;
            },
            () => Debug.LogError("ReferrerManager.SendReferrerTypeUser : Failure"));
    }
}
